using System.Numerics;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Hud;

namespace Vexhunt.Game.Tests.Hud;

public class EdgePointerTests
{
    private static readonly UIRect Area = new(100, 500, 800, 1000);
    private static readonly Vector2 Middle = Area.Center;

    [Theory]
    [InlineData(2000f, 1000f, false, 900f, 1000f, 90f)]   // off to the right
    [InlineData(500f, -400f, false, 500f, 500f, 0f)]     // far ahead, above the area
    [InlineData(-300f, 1000f, false, 100f, 1000f, 270f)] // off to the left
    [InlineData(500f, 300f, true, 500f, 1500f, 180f)]    // behind the camera: its mirrored point lies ahead
    [InlineData(1300f, 1800f, false, 900f, 1400f, 135f)] // down and right: the line from the middle leaves by the corner
    public void The_arrow_sits_where_the_line_to_the_target_leaves_the_area(float x, float y, bool behind, float atX, float atY, float degrees)
    {
        var place = EdgePointer.Place(Middle, new Vector2(x, y), behind, Area);

        Assert.NotNull(place);
        Assert.Equal(atX, place.Value.At.X, 0.5f);
        Assert.Equal(atY, place.Value.At.Y, 0.5f);
        Assert.Equal(degrees, place.Value.Degrees, 0.5f);
    }

    [Fact]
    public void A_target_in_the_area_needs_no_arrow_unless_it_is_behind_the_camera()
    {
        Assert.Null(EdgePointer.Place(Middle, new Vector2(300, 700), behind: false, Area));
        Assert.NotNull(EdgePointer.Place(Middle, new Vector2(300, 700), behind: true, Area));
    }
}

using System.Numerics;
using Vexhunt.Engine.Location;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

public class SceneMetresTests
{
    [Theory]
    // One unit north is a thousandth of a degree of latitude, one unit east a five-hundredth of a degree of longitude.
    [InlineData(0f, 1f, 46.5f, 0.001 * 111_150, 1.0)]
    [InlineData(1f, 0f, 0f, 0.002 * 111_320, 1.0)]
    [InlineData(1f, 0f, 46.5f, 0.002 * 76_700, 1.0)]
    [InlineData(3f, 4f, 46.5f, 0, 0)]
    public void Scene_offsets_become_metres_on_the_ground_by_the_projection(float east, float north, float latitude, double expected, double tolerance)
    {
        var metres = SceneMetres.Between(new Vector3(10, 0, 10), new Vector3(10 + east, 0, 10 + north), latitude);

        if (tolerance == 0)
        {
            // Pythagoras over the two axes, each with its own length of a degree.
            var northMetres = north / 1000.0 * GeoMath.MetersPerDegreeLatitude(latitude);
            var eastMetres = east / 500.0 * GeoMath.MetersPerDegreeLongitude(latitude);
            Assert.Equal(Math.Sqrt(northMetres * northMetres + eastMetres * eastMetres), metres, 0.01);
        }
        else
        {
            Assert.Equal(expected, metres, tolerance);
        }
    }

    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(240.9f, "240 m")]
    [InlineData(999.9f, "999 m")]
    [InlineData(1000f, "1.0 km")]
    [InlineData(1299f, "1.2 km")]
    public void Distances_read_in_whole_metres_then_kilometres(float metres, string text) =>
        Assert.Equal(text, SceneMetres.Text(metres));
}

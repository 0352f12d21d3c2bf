/*
 * Checks `FixedPosition`, which turns latitude and longitude into scene units relative to the
 * origin held by the geolocation service.
 */
using System.Numerics;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

public sealed class ProjectionTests : IDisposable
{
    private readonly WorldTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A degree north is 1000 units and a degree east 500, so 0.001 north and 0.002 east are one
    /// unit each. East is X in both modes; north goes to Z, or to Y when `line` is true.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 0f, 0f, 0f)]
    [InlineData(0f, 0f, true, 0f, 0f, 0f)]
    [InlineData(0.001f, 0.002f, false, 1f, 0f, 1f)]
    [InlineData(0.001f, 0.002f, true, 1f, 1f, 0f)]
    [InlineData(-0.002f, -0.001f, false, -0.5f, 0f, -2f)]
    [InlineData(-0.002f, -0.001f, true, -0.5f, -2f, 0f)]
    public void Degrees_north_and_east_of_the_first_fix_become_scene_units(float north, float east, bool line, float x, float y, float z)
    {
        var renderer = _scene.Renderer();

        var position = renderer.FixedPosition(new Location(OriginLat + north, OriginLon + east), line);

        Assert.True(Vector3.Distance(new Vector3(x, y, z), position) < 0.01f, position.ToString());
    }

    [Fact]
    public void The_origin_is_read_at_every_call()
    {
        var geo = _scene.Geo();
        var renderer = _scene.Renderer(geo);
        var point = new Location(OriginLat + 0.001f, OriginLon);

        // Moved after the renderer was built. An origin remembered from then would put the point
        // at Z 1 instead of zero.
        geo.StartedGeoCoords = new Vector2(OriginLat + 0.001f, OriginLon);

        Assert.Equal(Vector3.Zero, renderer.FixedPosition(point, false));
    }
}

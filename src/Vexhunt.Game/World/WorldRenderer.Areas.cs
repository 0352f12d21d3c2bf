using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    /// <summary>
    /// How far under the ground plane each kind lies: all below the lowest street line (0.011 under it), water over
    /// parks over forests where they overlap, far enough apart that the depth buffer never mixes them.
    /// </summary>
    private static float GroundDepth(GroundKind kind) => kind switch
    {
        GroundKind.Water => 0.02f,
        GroundKind.Park => 0.025f,
        _ => 0.03f,
    };

    /// <summary>
    /// A closed outline as a flat area of <paramref name="kind"/> under <paramref name="root"/>. An open way is left
    /// out: it is a piece of a larger outline that a reply does not put together.
    /// </summary>
    public void DrawGroundArea(Way way, Transform root, GroundKind kind)
    {
        var points = way.location!;
        if (points.Length < 4 || !SamePoint(points[0], points[^1]))
        {
            return;
        }
        // The repeated closing point and points repeated in a row add no corner.
        var outline = new List<Vector3>(points.Length - 1);
        for (var i = 0; i < points.Length - 1; i++)
        {
            var point = FixedPosition(points[i], false);
            if (outline.Count == 0 || outline[^1] != point)
            {
                outline.Add(point);
            }
        }
        var mesh = new Mesh { Name = "GroundArea" };
        var outcome = FlatPolygonMesh.Build(outline, mesh);
        if (outcome == TriangulationOutcome.Degenerate)
        {
            _logger.LogWarning<WorldRenderer>("A " + kind + " outline of " + outline.Count + " points has no area; it is not drawn");
            return;
        }
        if (outcome == TriangulationOutcome.FellBackToFan)
        {
            _logger.LogWarning<WorldRenderer>("A " + kind + " outline of " + outline.Count + " points crosses itself; it is drawn as a fan");
        }
        var area = _mapGraphData.GroundAreaPrefab.Instantiate(new Vector3(0f, -GroundDepth(kind), 0f), Quaternion.Identity, root);
        area.gameObject.Layer = MapRenderLayer;
        if (_mapGraphData.GroundMaterials.TryGetValue(kind, out var material))
        {
            area.Material = material;
        }
        area.Mesh = mesh;
    }

    private static bool SamePoint(Location a, Location b) => a.lat == b.lat && a.lon == b.lon;
}

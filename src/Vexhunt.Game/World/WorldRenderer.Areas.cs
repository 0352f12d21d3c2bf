using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    /// <summary>
    /// The merged ground areas of a chunk are one tile, one draw call: a chunk's ground is a few thousand flat
    /// vertices (some 1,700 in a 5,000-way chunk), which cost a software rasteriser less out of view than a draw call
    /// more for each tile in view.
    /// </summary>
    private const float GroundTileSize = float.PositiveInfinity;

    /// <summary>
    /// How far under the ground plane each kind lies: all below the lowest street line (0.011 under it) and the
    /// waterways, water over parks over forests where they overlap, and the land use under those, each kind apart
    /// from the next far enough that the depth buffer never mixes them.
    /// </summary>
    private static float GroundDepth(GroundKind kind) => kind switch
    {
        GroundKind.Water => 0.02f,
        GroundKind.Park => 0.025f,
        GroundKind.Forest => 0.03f,
        GroundKind.Sport => 0.035f,
        GroundKind.Green => 0.04f,
        GroundKind.Farmland => 0.045f,
        GroundKind.Industrial => 0.05f,
        _ => 0.055f,
    };

    /// <summary>
    /// A closed outline as a flat area of <paramref name="kind"/> under <paramref name="root"/>, with its
    /// <paramref name="holes"/> left open. An open way is left out: it is a piece of a larger outline that a reply
    /// does not put together. True when an area was drawn.
    /// </summary>
    public bool DrawGroundArea(Way way, Transform root, GroundKind kind, IReadOnlyList<Location[]>? holes = null)
    {
        var points = way.location!;
        // The materials say which kinds are drawn.
        if (points.Length < 4 || !SamePoint(points[0], points[^1]) || !_mapGraphData.GroundMaterials.TryGetValue(kind, out var material)
            || (!_mapGraphData.DrawLandUseAndNames && GroundKinds.LandUse.Contains(kind)))
        {
            return false;
        }
        var outline = Corners(points);
        var mesh = new Mesh { Name = "GroundArea" };
        var outcome = FlatPolygonMesh.Build(outline, [.. (holes ?? []).Select(Corners)], mesh);
        if (outcome == TriangulationOutcome.Degenerate)
        {
            _logger.LogWarning<WorldRenderer>("A " + kind + " outline of " + outline.Count + " points has no area; it is not drawn");
            return false;
        }
        if (outcome == TriangulationOutcome.FellBackToFan)
        {
            _logger.LogWarning<WorldRenderer>("A " + kind + " outline of " + outline.Count + " points crosses itself; it is drawn as a fan");
        }
        var area = _mapGraphData.GroundAreaPrefab.Instantiate(new Vector3(0f, -GroundDepth(kind), 0f), Quaternion.Identity, root);
        area.gameObject.Layer = MapRenderLayer;
        area.Material = material;
        area.Mesh = mesh;
        return true;
    }

    /// <summary>The mesh-space corners of a closed ring: the repeated closing point and points repeated in a row add none.</summary>
    private List<Vector3> Corners(Location[] ring)
    {
        var corners = new List<Vector3>(ring.Length - 1);
        for (var i = 0; i < ring.Length - 1; i++)
        {
            var point = FixedPosition(ring[i], false);
            if (corners.Count == 0 || corners[^1] != point)
            {
                corners.Add(point);
            }
        }
        return corners;
    }

    private static bool SamePoint(Location a, Location b) => a.lat == b.lat && a.lon == b.lon;
}

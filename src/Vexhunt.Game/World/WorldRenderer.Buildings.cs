using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    private const float LabelLift = 0.01f;
    private const float OutlineGap = 0.001f;
    private const float OutlineWidth = 0.01f;

    /// <summary>
    /// A block of height <paramref name="level"/> over the way's outline, its outline at the foot and over the roof and a house-number label;
    /// <paramref name="holes"/> (courtyards) are left open, with outlines of their own.
    /// </summary>
    public void DrawBuildings(Way way, Transform root, float level, string houseNumber, IReadOnlyList<Location[]>? holes = null)
    {
        var building = _mapGraphData.BuildingPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, root);
        building.Layer = MapRenderLayer;
        var points = way.location!;
        var meshPoints = new Vector3[points.Length];
        var linePoints = new Vector3[points.Length];
        var sum = Vector3.Zero;
        for (var i = 0; i < points.Length; i++)
        {
            meshPoints[i] = FixedPosition(points[i], false);
            linePoints[i] = FixedPosition(points[i], true);
            sum += meshPoints[i];
        }
        // Every point counts, so a closed outline's repeated first corner pulls the label toward it.
        var centre = sum / points.Length;
        var label = _mapGraphData.HouseNumberPrefab.Instantiate(new Vector3(centre.X, level + LabelLift, centre.Z), Quaternion.Identity, root);
        label.gameObject.Layer = MapRenderLayer;
        label.Show([houseNumber]);
        holes ??= [];
        BuildMesh(meshPoints, building, level, [.. holes.Select(hole => Distinct([.. hole.Select(point => FixedPosition(point, false))]))]);
        DrawOutlines(linePoints, building, level);
        foreach (var hole in holes)
        {
            DrawOutlines([.. hole.Select(point => FixedPosition(point, true))], building, level);
        }
    }

    /// <summary>Extrudes the distinct points of the outline (first occurrences, in order) into the building's mesh.</summary>
    public void BuildMesh(Vector3[] vertices, GameObject building, float height) => BuildMesh(vertices, building, height, []);

    private void BuildMesh(Vector3[] vertices, GameObject building, float height, IReadOnlyList<IReadOnlyList<Vector3>> holes)
    {
        var distinct = Distinct(vertices);
        var builder = building.AddComponent<MeshBuilder>();
        var outcome = builder.Build(distinct, holes, height, flipNormals: false);
        builder.Refresh();
        if (outcome != TriangulationOutcome.Triangulated)
        {
            _logger.LogWarning<WorldRenderer>(outcome == TriangulationOutcome.Degenerate
                ? "A building outline of " + distinct.Count + " distinct points has no area; no block is drawn for it"
                : "A building outline of " + distinct.Count + " points crosses itself; its roof is drawn as a fan");
        }
    }

    private static List<Vector3> Distinct(Vector3[] vertices)
    {
        var distinct = new List<Vector3>(vertices.Length);
        var seen = new HashSet<Vector3>(vertices.Length);
        foreach (var vertex in vertices)
        {
            if (seen.Add(vertex))
            {
                distinct.Add(vertex);
            }
        }
        return distinct;
    }

    /// <summary>
    /// A flat outline just under the foot of the building, drawn once more just over its roof: one line renderer for
    /// both, since a dense chunk has thousands of rings.
    /// </summary>
    public void DrawOutlines(Vector3[] points, GameObject building, float height)
    {
        var outline = _mapGraphData.BuildingOutlinePrefab.Instantiate(new Vector3(0f, -OutlineGap, 0f), FlatOnGround, building.transform);
        outline.gameObject.Layer = MapRenderLayer;
        outline.NumCornerVertices = 0;
        outline.WidthMultiplier = OutlineWidth;
        outline.SetPositions(points);
        // On a line turned flat, local -z is world up.
        outline.RepeatedAt = new Vector3(0f, 0f, -(height + 2 * OutlineGap));
    }
}

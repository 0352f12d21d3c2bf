using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    /// <summary>Under every street line (the lowest lies 0.011 under the ground plane) and over the water areas.</summary>
    private const float WaterwayDepth = 0.015f;

    /// <summary>The waterways drawn as lines, by width: rivers widest, ditches narrowest.</summary>
    private static readonly Dictionary<string, float> WaterwayWidths = new(StringComparer.Ordinal)
    {
        ["river"] = 0.06f,
        ["canal"] = 0.045f,
        ["stream"] = 0.022f,
        ["drain"] = 0.014f,
        ["ditch"] = 0.012f,
    };

    /// <summary>Whether <paramref name="kind"/> (a "waterway" value) is drawn as a line.</summary>
    public static bool IsDrawnWaterway(string kind) => WaterwayWidths.ContainsKey(kind);

    /// <summary>
    /// A river, canal, stream, drain or ditch as a line in the water areas' own material, so that where it runs into a
    /// lake the two are one colour without a seam.
    /// </summary>
    public void DrawWaterway(Way way, Transform root, string kind)
    {
        if (!WaterwayWidths.TryGetValue(kind, out var width) || !_mapGraphData.GroundMaterials.TryGetValue(GroundKind.Water, out var water))
        {
            return;
        }
        var line = _mapGraphData.RoadPrefab.Instantiate(Vector3.Zero, FlatOnGround, root);
        line.gameObject.Layer = MapRenderLayer;
        line.WidthMultiplier = width;
        line.Material = water;
        line.ColorGradient = Gradient.Solid(Color.white);
        var points = way.location!;
        var positions = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            positions[i] = FixedPosition(points[i], true) + Vector3.UnitZ * WaterwayDepth;
        }
        line.SetPositions(positions);
    }
}

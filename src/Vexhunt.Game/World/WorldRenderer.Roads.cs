using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    private const float TagWidthScale = 0.075f;
    private const float RandomOffsetRange = 0.01f;

    private readonly Dictionary<string, Gradient> _roadColours = new(StringComparer.Ordinal);

    /// <summary>
    /// How each drawn kind looks. A null width reads width × 0.075 × height from the tags; a null offset keeps the
    /// random one. Offsets stack overlapping lines: a line lies at world height −offset. Pedestrian and service streets
    /// are wider and lighter than first set, and tracks narrow and earthen, so that on real maps a lane of a town
    /// centre reads as a street and a farm track does not.
    /// </summary>
    private static readonly Dictionary<string, RoadStyle> RoadStyles = new(StringComparer.Ordinal)
    {
        ["primary"] = new(Html("#4C8AB2"), null, 2, null),
        ["secondary"] = new(Html("#3D6B8A"), null, 2, null),
        ["tertiary"] = new(Html("#2D4B7A"), null, 2, null),
        ["residential"] = new(Html("#2D4B7A"), null, 2, null),
        ["path"] = new(Html("#2D4B7A"), null, 2, null),
        ["subway"] = new(Html("#2D4B7A"), null, 2, null),
        ["service"] = new(Html("#4F7FA6"), 0.035f, 0, 0.011f),
        ["steps"] = new(Html("#3D6B8A"), 0.03f, 0, null),
        ["pedestrian"] = new(Html("#5A8FB8"), 0.04f, 0, null),
        ["track"] = new(Html("#7A6E58"), 0.025f, 0, null),
        ["cycleway"] = new(Html("#3D6B8A"), 0.02f, 1, null),
        ["footway"] = new(Html("#1D88B0"), 0.01f, 0, -0.001f),
        ["platform"] = new(Html("#000000"), 0.02f, 0, -0.002f),
        ["tram"] = new(Color.white, 0.02f, 3, -0.001f),
    };

    /// <summary>
    /// Draws a road, path or railway as a flat line under <paramref name="root"/>, in its own style or that of the kind
    /// it is drawn like (<see cref="RoadKinds"/>); other kinds draw nothing.
    /// </summary>
    public void DrawHighway(Way way, Transform root, float width, float height, string highwayType)
    {
        var kind = RoadKinds.StyleOf(highwayType);
        if (!RoadStyles.TryGetValue(kind, out var style))
        {
            return;
        }
        var line = _mapGraphData.RoadPrefab.Instantiate(Vector3.Zero, FlatOnGround, root);
        line.gameObject.Layer = MapRenderLayer;
        line.WidthMultiplier = style.Width ?? width * TagWidthScale * height;
        line.Material = _mapGraphData.RoadMaterials[style.Material];
        line.ColorGradient = ColoursOf(kind, style.Color);
        var offset = style.Offset ?? EngineHost.Current.Random.Value * RandomOffsetRange;
        var points = way.location!;
        var positions = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            positions[i] = FixedPosition(points[i], true) + Vector3.UnitZ * offset;
        }
        line.SetPositions(positions);
    }

    /// <summary>Whether a road of this kind draws a line.</summary>
    public static bool IsDrawnRoad(string kind) => RoadStyles.ContainsKey(RoadKinds.StyleOf(kind));
    /// <summary>
    /// One gradient for all the lines of a kind that this renderer draws: a chunk has thousands of lines, and a
    /// gradient each would be that many more objects to keep alive.
    /// </summary>
    private Gradient ColoursOf(string kind, Color color)
    {
        if (!_roadColours.TryGetValue(kind, out var gradient))
        {
            gradient = new Gradient().SetKeys(
                [new GradientColorKey(color, 0f), new GradientColorKey(color, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
            _roadColours.Add(kind, gradient);
        }
        return gradient;
    }

    private static Color Html(string text) =>
        Color.TryParseHtml(text, out var color) ? color : throw new FormatException("Not an HTML colour: " + text);

    private readonly record struct RoadStyle(Color Color, float? Width, int Material, float? Offset);
}

/*
 * Builds each icon as a signed-distance function from the Sdf helpers, then rasterises it on an
 * SdfCanvas into bytes. Coordinates centre on (50, 50) whatever the pixel size, with y growing
 * downward. Badge adds a disc and rim behind its symbol, while Glyph fills the bare shape; Cube
 * strokes its lines on a canvas of its own. Nothing is kept between calls: HudArt stores the bytes
 * by name and wraps them in sprites.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using static Vexhunt.Game.Content.Hud.Sdf;

namespace Vexhunt.Game.Content.Hud;

/// <summary>
/// The display's own pictures, drawn in white so that each widget tints them: item menu badges, counter icons and
/// button glyphs.
/// </summary>
internal static class HudIconPainter
{
    /// <summary>
    /// HudArt passes these sizes as the sprite's width and height, so they must match the canvas
    /// that painted the bytes.
    /// </summary>
    public const int BadgeSize = 256;
    public const int GlyphSize = 128;

    private static readonly Color White = Color.white;
    private static readonly Color Faint = Color.white.WithAlpha(0.16f);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The symbol is painted last, so it lies over the faint disc; holes cut in it show that disc.
    /// </summary>
    private static SdfCanvas Badge(Func<Vector2, float> symbol) =>
        new SdfCanvas(BadgeSize)
            .Fill(Circle(V(50, 50), 46f), Faint)
            .Stroke(Circle(V(50, 50), 46f), 2.5f, White)
            .Fill(symbol, White);

    public static byte[] GunBadge() => Badge(Union(
        Box(V(48, 44), V(22, 8), 4f),
        Box(V(75, 43), V(8, 3.5f), 1.5f),
        Box(V(38, 60), V(6, 12), 3f, -14f))).ToBytes();

    public static byte[] ToolBadge()
    {
        var hub = V(50, 50);
        // Two circles of radius 13, centred 13 apart, overlap in a lens from x = 45 to 58, which
        // is repeated three times about the hub.
        var blade = Intersect(Circle(V(58, 38), 13f), Circle(V(45, 38), 13f));
        return Badge(Union(Subtract(Circle(hub, 28f), Circle(hub, 23f)), Around(hub, 3, blade), Circle(hub, 6f))).ToBytes();
    }

    public static byte[] BatteryBadge()
    {
        var cell = Union(Box(V(50, 55), V(15, 25), 5f), Box(V(50, 27), V(6, 4f), 1.5f));
        var bolt = Polygon(V(54, 36), V(41, 58), V(49, 58), V(45, 75), V(60, 52), V(52, 52), V(57, 36));
        return Badge(Subtract(cell, bolt)).ToBytes();
    }

    /// <summary>A plug struck through: a menu page with nothing connected to it.</summary>
    public static byte[] NoneBadge()
    {
        var plug = Union(
            Box(V(50, 54), V(14, 11), 4f),
            Capsule(V(44, 33), V(44, 42), 2.4f),
            Capsule(V(56, 33), V(56, 42), 2.4f),
            Capsule(V(50, 64), V(50, 76), 3f));
        var slash = Capsule(V(28, 28), V(72, 72), 3f);
        // The plug loses a band of radius 7 before the slash of radius 3 is added, leaving a gap
        // of 4 on each side; without it the white shapes would merge.
        return Badge(Union(Subtract(plug, Capsule(V(28, 28), V(72, 72), 7f)), slash)).ToBytes();
    }

    public static byte[] Bolt() => Glyph(Polygon(V(58, 6), V(24, 56), V(46, 56), V(38, 94), V(76, 42), V(54, 42), V(66, 6)));

    public static byte[] Coin() => Glyph(Union(
        Subtract(Circle(V(50, 50), 42f), Circle(V(50, 50), 33f)),
        Polygon(V(50, 26), V(70, 50), V(50, 74), V(30, 50))));

    /// <summary>Stacked storage cells: the remote store.</summary>
    public static byte[] Stack()
    {
        var shape = Union(Box(V(50, 24), V(40, 11), 8f), Box(V(50, 50), V(40, 11), 8f), Box(V(50, 76), V(40, 11), 8f));
        var lights = Union(Circle(V(74, 24), 4f), Circle(V(74, 50), 4f), Circle(V(74, 76), 4f));
        return Glyph(Subtract(shape, lights));
    }

    /// <summary>A wire cube: the augmented-reality view.</summary>
    public static byte[] Cube()
    {
        var hex = Polygon(V(50, 10), V(86, 30), V(86, 70), V(50, 90), V(14, 70), V(14, 30));
        // Radius 0 leaves bare segments; the stroke below gives them their width.
        var edges = Union(Capsule(V(50, 50), V(50, 90), 0f), Capsule(V(50, 50), V(14, 30), 0f), Capsule(V(50, 50), V(86, 30), 0f));
        return new SdfCanvas(GlyphSize).Stroke(hex, 6f, White).Stroke(edges, 6f, White).ToBytes();
    }

    public static byte[] Gear()
    {
        var c = V(50, 50);
        // Box takes half extents, so the tooth spans y = 4 to 24 and overlaps the disc, whose top
        // is at 20, leaving no gap.
        var gear = Union(Circle(c, 30f), Around(c, 8, Box(V(50, 14), V(7, 10), 2.5f)));
        return Glyph(Subtract(gear, Circle(c, 13f)));
    }

    /// <summary>Nine tiles: the item menu.</summary>
    public static byte[] Tiles()
    {
        var tiles = new List<Func<Vector2, float>>();
        foreach (var y in new[] { 22f, 50f, 78f })
        {
            foreach (var x in new[] { 22f, 50f, 78f })
            {
                // Half extents of 10 at a spacing of 28 leave 8 between tiles.
                tiles.Add(Box(V(x, y), V(10, 10), 3.5f));
            }
        }
        return Glyph(Union(tiles.ToArray()));
    }

    public static byte[] Chat()
    {
        // Two corners of the tail lie inside the box, so the union has no seam.
        var bubble = Union(Box(V(50, 42), V(40, 28), 14f), Polygon(V(24, 62), V(18, 90), V(46, 68)));
        var dots = Union(Circle(V(32, 42), 6f), Circle(V(50, 42), 6f), Circle(V(68, 42), 6f));
        return Glyph(Subtract(bubble, dots));
    }

    /// <summary>A turning arrow, pointing left, or right when mirrored.</summary>
    public static byte[] Turn(bool right)
    {
        var arrow = Union(
            Arc(V(52, 56), 30f, 205f, 340f, 5f),
            Polygon(V(8, 38), V(40, 44), V(18, 66)));
        return Glyph(right ? Mirror(arrow) : arrow);
    }

    /// <summary>An arrowhead turned <paramref name="degrees"/> clockwise from pointing up.</summary>
    public static byte[] Pointer(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        // Rotates an offset about the centre: at 90 degrees the tip (0, -42) lands on (92, 50),
        // pointing right.
        Vector2 Turned(float x, float y) => V(50 + x * cos - y * sin, 50 + x * sin + y * cos);
        return Glyph(Polygon(Turned(0, -42), Turned(32, 34), Turned(0, 16), Turned(-32, 34)));
    }

    private static byte[] Glyph(Func<Vector2, float> shape) => new SdfCanvas(GlyphSize).Fill(shape, White).ToBytes();
}

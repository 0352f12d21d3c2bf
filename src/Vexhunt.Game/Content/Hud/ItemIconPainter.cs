/*
 * Paints the item icons from distance shapes and returns them as bytes. Shapes are placed on a
 * grid of roughly 100 by 100 units with y growing downwards, independent of the canvas size in
 * Size. The public methods build their shapes with the Sdf helpers, chain Glow, Fill and Stroke on
 * a new SdfCanvas, and end with ToBytes. The three guns start from Body, which gives them the same
 * metal look, and then add accent details. Order matters in these chains, since later layers lie
 * over earlier ones.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using static Vexhunt.Game.Content.Hud.Sdf;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The item pictures: three guns, the battery cell, the harvester tool and the empty slot.</summary>
internal static class ItemIconPainter
{
    public const int Size = 256;

    private static readonly Color Edge = new(0.62f, 0.76f, 0.95f);
    private static readonly Color Cyan = new(0.25f, 0.9f, 1f);
    private static readonly Color Violet = new(0.82f, 0.42f, 1f);
    private static readonly Color Amber = new(1f, 0.62f, 0.2f);
    private static readonly Color Lime = new(0.5f, 1f, 0.45f);
    private static readonly Color Mint = new(0.35f, 1f, 0.78f);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Gun metal: lighter on top, darker below, as if lit from above.</summary>
    private static Color Metal(Vector2 p) => Color.Lerp(new Color(0.22f, 0.3f, 0.48f), new Color(0.07f, 0.1f, 0.19f), p.Y / 100f);

    /// <summary>
    /// The glow goes down first so that the metal covers its inner part and leaves a halo around
    /// the outline. The canvas is returned unfinished: the caller adds its details and calls
    /// ToBytes.
    /// </summary>
    private static SdfCanvas Body(Func<Vector2, float> shape, Color accent) =>
        new SdfCanvas(Size)
            .Glow(shape, 10f, accent.WithAlpha(0.22f))
            .Fill(shape, Metal)
            .Stroke(shape, 1.6f, Edge);

    public static byte[] EltrodTx()
    {
        var body = Box(V(44, 42), V(28, 11), 6f);
        var barrel = Box(V(80, 40), V(11, 4.5f), 2f);
        var grip = Box(V(32, 62), V(7.5f, 16f), 3.5f, -14f);
        // Kept out of the union below, so the guard gets an edge line but no metal fill or glow.
        var guard = Arc(V(46, 58), 7f, 0f, 180f, 1.4f);
        var shape = Union(body, barrel, grip);
        return Body(shape, Cyan)
            .Stroke(guard, 2.2f, Edge)
            .Fill(Box(V(42, 42), V(14, 3.2f), 3f), Cyan)
            .Glow(Circle(V(93, 40), 3f), 9f, Cyan.WithAlpha(0.8f))
            .Fill(Circle(V(93, 40), 3.2f), Color.white)
            .Fill(Circle(V(24, 36), 2.2f), Cyan)
            .ToBytes();
    }

    public static byte[] TurbulentA270()
    {
        var body = Box(V(50, 44), V(34, 8.5f), 4f);
        var stock = Box(V(14, 50), V(9, 9.5f), 3f, 12f);
        var barrel = Box(V(89, 42), V(8, 3.5f), 1.5f);
        var grip = Box(V(40, 62), V(6.5f, 13f), 3f, -12f);
        var scope = Capsule(V(34, 29), V(58, 29), 4.5f);
        var mount = Box(V(46, 35), V(6, 3f), 1f);
        var shape = Union(body, stock, barrel, grip, scope, mount);
        var canvas = Body(shape, Violet);
        // Three fins, 8 units apart, laid across the finished body. The loop drops the result of
        // Fill, so it relies on Fill changing the canvas it is called on.
        foreach (var x in new[] { 60f, 68f, 76f })
        {
            canvas.Fill(Box(V(x, 44), V(2.4f, 11.5f), 1.2f), Violet);
        }
        return canvas
            .Fill(Circle(V(58, 29), 2.6f), Violet)
            .Glow(Circle(V(97, 42), 2.5f), 8f, Violet.WithAlpha(0.8f))
            .Fill(Circle(V(97, 42), 2.6f), Color.white)
            .ToBytes();
    }

    public static byte[] RotorKvm4Mod()
    {
        var drum = Circle(V(40, 46), 19f);
        // Three parallel tubes 9 units apart with radius 3.4, which leaves 9 - 6.8 = 2.2 units of
        // gap between neighbours.
        var barrels = Union(
            Capsule(V(56, 37), V(93, 37), 3.4f),
            Capsule(V(56, 46), V(95, 46), 3.4f),
            Capsule(V(56, 55), V(93, 55), 3.4f));
        var collar = Box(V(62, 46), V(4, 14f), 2f);
        var grip = Box(V(26, 72), V(7, 13f), 3f, -18f);
        var shape = Union(drum, barrels, collar, grip);
        // One spoke, 14 units long from the drum's centre, repeated three times around it. It
        // reaches the amber ring of radius 13.5 and stays out of the union, so it is painted in
        // amber over the metal.
        var rotor = Around(V(40, 46), 3, Capsule(V(40, 46), V(40, 32), 3.2f));
        return Body(shape, Amber)
            .Stroke(Circle(V(40, 46), 13.5f), 2f, Amber)
            .Fill(rotor, Amber)
            .Fill(Circle(V(40, 46), 4.5f), Color.white)
            .Glow(Circle(V(96, 46), 2f), 8f, Amber.WithAlpha(0.8f))
            .ToBytes();
    }

    public static byte[] Battery()
    {
        var cell = Box(V(50, 55), V(22, 36), 8f);
        var cap = Box(V(50, 15), V(9, 5f), 2f);
        var bolt = Polygon(V(56, 26), V(37, 58), V(49, 58), V(43, 84), V(64, 49), V(52, 49), V(60, 26));
        // Cell and cap are joined before filling and stroking, so no edge line is drawn across the
        // seam between them. The bolt comes last to stay above the inner frame.
        return new SdfCanvas(Size)
            .Glow(cell, 10f, Lime.WithAlpha(0.2f))
            .Fill(Union(cell, cap), Metal)
            .Stroke(Union(cell, cap), 1.6f, Edge)
            .Stroke(Box(V(50, 55), V(16, 30), 5f), 1.2f, Lime.WithAlpha(0.45f))
            .Glow(bolt, 6f, Lime.WithAlpha(0.55f))
            .Fill(bolt, Lime)
            .ToBytes();
    }

    public static byte[] Harvester()
    {
        var hub = V(50, 44);
        // The overlap of two circles makes a pointed lens: x runs from 60 - 16 = 44 to 44 + 16 =
        // 60, and y from about 16 to 44, so its lower tip ends level with the hub's centre.
        var blade = Intersect(Circle(V(60, 30), 16f), Circle(V(44, 30), 16f));
        var stand = Polygon(V(44, 58), V(56, 58), V(64, 92), V(36, 92));
        // The stand is painted before the disc because its top, at y 58, lies inside the disc,
        // which reaches down to 44 + 33 = 77.
        return new SdfCanvas(Size)
            .Glow(Circle(hub, 34f), 10f, Mint.WithAlpha(0.18f))
            .Fill(stand, Metal)
            .Stroke(stand, 1.6f, Edge)
            .Fill(Circle(hub, 33f), new Color(0.06f, 0.1f, 0.18f, 0.9f))
            .Stroke(Circle(hub, 33f), 3.2f, Mint)
            .Fill(Around(hub, 3, blade), Metal)
            .Stroke(Around(hub, 3, blade), 1.4f, Mint)
            .Fill(Circle(hub, 6.5f), Mint)
            .Fill(Circle(hub, 2.8f), Color.white)
            .ToBytes();
    }

    /// <summary>The empty-slot picture: a faint frame with a plus where an item would go.</summary>
    public static byte[] EmptySlot()
    {
        var muted = new Color(0.55f, 0.65f, 0.82f, 0.55f);
        // The two bars of the plus are joined into one shape because the colour is translucent:
        // filled separately, their crossing would be blended twice and look denser.
        return new SdfCanvas(Size)
            .Stroke(Box(V(50, 50), V(38, 38), 12f), 2f, muted)
            .Fill(Union(Capsule(V(50, 38), V(50, 62), 2.4f), Capsule(V(38, 50), V(62, 50), 2.4f)), muted)
            .ToBytes();
    }
}

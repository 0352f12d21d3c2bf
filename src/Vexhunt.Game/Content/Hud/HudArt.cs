using System.Collections.Concurrent;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Content.Hud;

/// <summary>
/// Every picture of the display and the item windows. Painting takes a moment, so the pixels are painted once per
/// process; each fill of the templates gets its own sprite objects over them.
/// </summary>
internal static class HudArt
{
    /// <summary>
    /// Keyed by name alone, across the three kinds of picture, so a name used twice would return
    /// the first picture's pixels whatever painter or size came with it.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Pixels = new();

    public static Sprite EltrodTx() => Item("ELTROD TX", ItemIconPainter.EltrodTx);

    public static Sprite TurbulentA270() => Item("TURBULENT A270", ItemIconPainter.TurbulentA270);

    public static Sprite RotorKvm4Mod() => Item("ROTOR KVM4 MOD", ItemIconPainter.RotorKvm4Mod);

    public static Sprite Battery() => Item("Battery", ItemIconPainter.Battery);

    public static Sprite Harvester() => Item("Energy Harvester", ItemIconPainter.Harvester);

    public static Sprite EmptySlot() => Item("Empty slot", ItemIconPainter.EmptySlot);

    public static Sprite GunBadge() => Badge("Menu guns", HudIconPainter.GunBadge);

    public static Sprite ToolBadge() => Badge("Menu tools", HudIconPainter.ToolBadge);

    public static Sprite BatteryBadge() => Badge("Menu batteries", HudIconPainter.BatteryBadge);

    public static Sprite NoneBadge() => Badge("Menu none connected", HudIconPainter.NoneBadge);

    public static Sprite Bolt() => Glyph("Bolt", HudIconPainter.Bolt);

    public static Sprite Coin() => Glyph("Coin", HudIconPainter.Coin);

    public static Sprite Stack() => Glyph("Stack", HudIconPainter.Stack);

    public static Sprite Cube() => Glyph("Cube", HudIconPainter.Cube);

    public static Sprite Gear() => Glyph("Gear", HudIconPainter.Gear);

    public static Sprite Tiles() => Glyph("Tiles", HudIconPainter.Tiles);

    public static Sprite Chat() => Glyph("Chat", HudIconPainter.Chat);

    /// <summary>
    /// Each direction needs its own name, since both come from the same painter and the cache does
    /// not see the argument.
    /// </summary>
    public static Sprite TurnLeft() => Glyph("Turn left", () => HudIconPainter.Turn(right: false));

    public static Sprite TurnRight() => Glyph("Turn right", () => HudIconPainter.Turn(right: true));

    /// <summary>How many directions an arrow is painted in; the nearest one is shown.</summary>
    public const int PointerDirections = 36;

    /// <summary>An arrowhead for each of <see cref="PointerDirections"/> directions, clockwise from up.</summary>
    public static Sprite[] Pointers() =>
        Enumerable.Range(0, PointerDirections)
            .Select(i => Glyph($"Pointer {i}", () => HudIconPainter.Pointer(i * 360f / PointerDirections)))
            .ToArray();

    private static Sprite Item(string name, Func<byte[]> paint) => Make(name, ItemIconPainter.Size, paint);

    private static Sprite Badge(string name, Func<byte[]> paint) => Make(name, HudIconPainter.BadgeSize, paint);

    private static Sprite Glyph(string name, Func<byte[]> paint) => Make(name, HudIconPainter.GlyphSize, paint);

    /// <summary>
    /// Threads racing on a new name may each create a Lazy, but GetOrAdd keeps one and only that
    /// one paints. A painter that throws is not retried: Lazy rethrows the stored exception on
    /// later calls.
    /// </summary>
    private static Sprite Make(string name, int size, Func<byte[]> paint) =>
        new(name, size, size, Pixels.GetOrAdd(name, _ => new Lazy<byte[]>(paint)).Value);
}

using Vexhunt.Engine.Rendering;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The display's colours beyond the shared palette: one hue per reading, so each is told apart at a glance.</summary>
internal static class HudColors
{
    public static readonly Color Energy = new(0.25f, 0.9f, 1f);
    public static readonly Color Charge = new(1f, 0.78f, 0.3f);
    public static readonly Color Gold = new(1f, 0.84f, 0.35f);
    public static readonly Color BarTrack = new(0.02f, 0.04f, 0.1f, 0.95f);
    public static readonly Color ChargeBack = new(1f, 0.78f, 0.3f, 0.28f);
    public static readonly Color Glyph = new(0.85f, 0.93f, 1f);
    public static readonly Color Dimmer = new(0.01f, 0.02f, 0.05f, 0.72f);
    public static readonly Color InUse = new(0.3f, 1f, 0.6f);
    public static readonly Color Unselected = new(0.55f, 0.63f, 0.78f, 0.85f);
    public static readonly Color Low = new(0.95f, 0.27f, 0.22f);
    public static readonly Color Half = new(1f, 0.84f, 0.2f);
    public static readonly Color Full = new(0.3f, 0.95f, 0.42f);
}

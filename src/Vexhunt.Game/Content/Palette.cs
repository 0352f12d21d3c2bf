using Vexhunt.Engine.Rendering;

namespace Vexhunt.Game.Content;

/// <summary>The night-city colours every screen draws with.</summary>
public static class Palette
{
    public static readonly Color Ground = new(0.02f, 0.03f, 0.07f);

    /// <summary>
    /// Ground areas: water, parks and forests clearly blue and green against the night ground, yet darker than the
    /// darkest street, so that the streets over them keep their glow.
    /// </summary>
    public static readonly Color Water = new(0.06f, 0.19f, 0.42f);
    public static readonly Color Park = new(0.07f, 0.25f, 0.13f);
    public static readonly Color Forest = new(0.045f, 0.19f, 0.10f);

    /// <summary>Land use: muted tones a little off the ground, under the water, parks and forests.</summary>
    public static readonly Color Residential = new(0.065f, 0.075f, 0.13f);
    public static readonly Color Industrial = new(0.10f, 0.085f, 0.11f);
    public static readonly Color Green = new(0.05f, 0.14f, 0.09f);
    public static readonly Color Farmland = new(0.11f, 0.115f, 0.06f);
    public static readonly Color Sport = new(0.05f, 0.16f, 0.15f);
    public static readonly Color Backdrop = new(0.03f, 0.05f, 0.11f, 0.96f);
    public static readonly Color Panel = new(0.06f, 0.09f, 0.18f, 0.92f);
    public static readonly Color PanelLight = new(0.10f, 0.15f, 0.28f, 0.95f);
    public static readonly Color Field = new(0.02f, 0.04f, 0.10f, 1f);
    public static readonly Color Outline = new(0.25f, 0.55f, 0.85f, 1f);
    public static readonly Color Accent = new(0.15f, 0.85f, 0.95f, 1f);
    public static readonly Color AccentDark = new(0.05f, 0.45f, 0.60f, 1f);
    public static readonly Color Text = new(0.90f, 0.95f, 1f, 1f);
    public static readonly Color Muted = new(0.55f, 0.62f, 0.75f, 1f);
    public static readonly Color Warning = new(1f, 0.75f, 0.25f, 1f);
    public static readonly Color Danger = new(1f, 0.35f, 0.35f, 1f);
    public static readonly Color Disabled = new(0.25f, 0.28f, 0.35f, 0.9f);
}

/*
 * Creates its sprites through HudArt once, at construction, so widgets given the same instance
 * share sprite objects, while another instance gets new ones over the same cached pixels.
 */
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The pictures one fill of the templates shares between every copy it makes.</summary>
internal sealed class HudSprites
{
    public Sprite EmptySlot { get; } = HudArt.EmptySlot();
    public Sprite Bolt { get; } = HudArt.Bolt();
    public Sprite Coin { get; } = HudArt.Coin();
    public Sprite Stack { get; } = HudArt.Stack();
    public Sprite Cube { get; } = HudArt.Cube();
    public Sprite Gear { get; } = HudArt.Gear();
    public Sprite Tiles { get; } = HudArt.Tiles();
    public Sprite Chat { get; } = HudArt.Chat();
    public Sprite TurnLeft { get; } = HudArt.TurnLeft();
    public Sprite TurnRight { get; } = HudArt.TurnRight();
    public Sprite NoneBadge { get; } = HudArt.NoneBadge();
    /// <summary>
    /// Index i points i × 10 degrees clockwise from up, given 36 directions.
    /// </summary>
    public Sprite[] Pointers { get; } = HudArt.Pointers();
}

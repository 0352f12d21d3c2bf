/*
 * Build assembles the panel as a tree: a full-size root that is switched on and off, a zero-size
 * pivot inside it, and the leader line and card hanging from that pivot. VexlingInfoView moves
 * only the pivot, and the rest follows. The references are handed to the view at the end, so it
 * must not be used before Build returns.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;

namespace Vexhunt.Game.ItemWindows;

/// <summary>
/// Builds the target panel of the heads-up display: a compact card with the creature's name and health bar,
/// floating above the creature's screen point on a short leader line. It never takes the pointer, so taps pass
/// through to the play area behind it.
/// </summary>
public static class VexlingInfoTemplate
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    /// <summary>
    /// Y grows downward here, so 1 is the bottom edge.
    /// </summary>
    private static readonly Vector2 BottomMiddle = new(0.5f, 1f);

    public static VexlingInfoView Build(Transform parent)
    {
        var go = new GameObject("VexlingInfoView", parent) { Layer = LayerTable.UI };
        go.AddComponent<RectTransform>().Stretch();
        var view = go.AddComponent<VexlingInfoView>();

        var root = UiKit.Rect(go.transform, "Root").Stretch();
        var pivot = UiKit.Rect(root.transform, "Pivot", Vector2.Zero, Middle, Vector2.Zero, Vector2.Zero);

        // The line's bottom is 20 above the pivot and it is 52 tall, so its top is at -72, exactly
        // where the card's bottom edge sits. Changing one offset means changing the other.
        var leader = UiKit.Rect(pivot.transform, "Leader", Middle, BottomMiddle, new Vector2(0, -20), new Vector2(4, 52));
        UiKit.Panel(leader, Palette.Accent.WithAlpha(0.85f), 0f);

        var card = UiKit.Rect(pivot.transform, "Card", Middle, BottomMiddle, new Vector2(0, -72), new Vector2(360, 156));
        UiKit.Panel(card, Palette.Panel, 22f, 2f);
        // The insets stack three bands in the card's height of 156: name from 10 to 62, health bar
        // from 72 to 96 and distance from 106 to 146, with gaps of 10 between them.
        var name = UiKit.Label(UiKit.Rect(card.transform, "Name").Stretch(20, 10, 20, 94), "", 40f, TextAlignment.Center, Palette.Text, bold: true);

        var bar = UiKit.Rect(card.transform, "Health").Stretch(24, 72, 24, 60);
        UiKit.Panel(bar, Palette.Field, 12f, 2f);
        var fill = UiKit.Rect(bar.transform, "Fill").Stretch(4, 4, 4, 4);
        var fillImage = fill.gameObject.AddComponent(new Image { Color = Palette.Danger, Type = ImageType.Filled });
        var slider = bar.gameObject.AddComponent(new Slider { Fill = fillImage, Interactable = false });

        var distance = UiKit.Label(UiKit.Rect(card.transform, "Distance").Stretch(20, 106, 20, 10), "", 32f, TextAlignment.Center, Palette.Muted, bold: true);
        distance.Wrap = false;

        // Must come after the last graphic is created, because one added later would keep its own
        // raycast setting.
        foreach (var graphic in go.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.RaycastTarget = false;
        }
        // Only the root is switched off, not the object that carries the view; Show and Hide test
        // and toggle this same root.
        root.gameObject.SetActive(false);

        view.root = root.gameObject;
        view.pivot = pivot;
        view.healthSlider = slider;
        view.nameText = name;
        view.distanceText = distance;
        return view;
    }
}

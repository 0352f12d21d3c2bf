/*
 * Builds the pieces of the item menu. BuildList makes the strip with an empty horizontal scroll
 * row, BuildEntry makes one cell for such a row, and BuildNoneConnected makes a fixed message
 * window. EntrySize ties strip and cells together, and WindowFrame places this message window and
 * the item windows at the same spot.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Hud;
using static Vexhunt.Game.Content.Hud.HudWidgets;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The item menu: its strip with the scrolling row, its entries, and the window of a page without a list.</summary>
internal static class MenuTemplates
{
    /// <summary>
    /// Matches the viewport's height, which is the strip's 250 less 10 above and below.
    /// </summary>
    public const float EntrySize = 230f;
    public const float EntryGap = 24f;

    /// <summary>Where the menu's windows sit: under the strip, above the slots.</summary>
    public static RectTransform WindowFrame(Transform parent, string name) =>
        At(parent, name, TopCenter, new Vector2(0, 740), new Vector2(1032, 690));

    public static UpMenuScrollableView BuildList(Transform parent)
    {
        var go = UiKit.Rect(parent, "MenuList").Stretch();
        var view = go.gameObject.AddComponent<UpMenuScrollableView>();
        var strip = At(go.transform, "Strip", TopCenter, new Vector2(0, 470), new Vector2(1032, 250));
        UiKit.Panel(strip, Palette.Panel, 30f, 2f);
        // The view sits on the stretched parent, so the strip can be switched off while the view's
        // object stays active.
        view.rootUI = strip.gameObject;

        var viewport = UiKit.Rect(strip.transform, "ScrollView").Stretch(0, 10, 0, 10);
        TouchSurface(viewport);
        var scroll = viewport.gameObject.AddComponent(new ScrollRect { Horizontal = true, Vertical = false });
        viewport.gameObject.AddComponent<PointerArea>();
        // Starts with no width and is anchored at its left edge, so FitContent widens it to the
        // right as entries are added. Three entries need 3 * 230 + 4 * 24 = 786 units and fit in
        // 1032; four need 1040 and have to scroll.
        var row = UiKit.Rect(viewport.transform, "Content").Place(Left, Left, Vector2.Zero, new Vector2(0, EntrySize));
        // Neighbours one entry plus the padding apart: the spacing equals the mean of the two paddings.
        row.gameObject.AddComponent(new HorizontalLayoutGroup { PaddingLeft = EntryGap, PaddingRight = EntryGap, Spacing = EntryGap, FitContent = true });
        scroll.Content = row;
        view.scrollRect = scroll;
        return view;
    }

    public static UpMenuScrollableItem BuildEntry(Transform? parent)
    {
        var cell = UiKit.Rect(parent!, "MenuItem");
        cell.SizeDelta = new Vector2(EntrySize, EntrySize);
        var entry = cell.gameObject.AddComponent<UpMenuScrollableItem>();
        // The visible part is a child of the cell, so it can be hidden while the cell keeps its
        // size in the row.
        var root = UiKit.Rect(cell.transform, "Root").Stretch();
        entry.rootUI = root.gameObject;
        var picture = At(root.transform, "Picture", Center, Vector2.Zero, new Vector2(EntrySize, EntrySize));
        // Not made with Picture, which would stop the image from taking the pointer that the
        // button on it needs.
        var image = picture.gameObject.AddComponent(new Image { PreserveAspect = true });
        entry.buttonImage = image;
        // Tinting is off so that the button does not override the selected and unselected colours.
        entry.button = picture.gameObject.AddComponent(new Button { TargetGraphic = image, TintsTarget = false });
        entry.selectedColor = HudColors.Energy;
        entry.unselectedColor = HudColors.Unselected;
        return entry;
    }

    /// <summary>
    /// Has no view component; the caller gets the stretched holder and shows or hides the window as
    /// a whole.
    /// </summary>
    public static GameObject BuildNoneConnected(Transform? parent, HudSprites sprites)
    {
        var holder = UiKit.Rect(parent!, "NoneConnectedWindow").Stretch();
        var frame = WindowFrame(holder.transform, "Panel");
        UiKit.Panel(frame, Palette.Panel, 30f, 2f);
        Picture(frame.transform, "Picture", sprites.NoneBadge, HudColors.Unselected, TopCenter, new Vector2(0, 110), new Vector2(240, 240));
        Caption(frame.transform, "Title", "NOTHING CONNECTED", 48f, TopCenter, new Vector2(0, 390), new Vector2(960, 64), TextAlignment.Center, Palette.Text, bold: true);
        var body = UiKit.Label(UiKit.Rect(frame.transform, "Body").Stretch(80, 470, 80, 40),
            "No device is linked to this page yet.", 38f, TextAlignment.Top, Palette.Muted);
        body.Wrap = true;
        return holder.gameObject;
    }
}

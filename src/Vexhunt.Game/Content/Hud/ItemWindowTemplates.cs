/*
 * Builds the three item windows and hands back their view components. Window makes a stretched
 * holder with a titled frame inside; the view sits on the holder while its rootUI points at the
 * frame, so the frame can be switched off without deactivating the view's own object. Guns and
 * batteries get a scrolling List, tools a plain area, and both use Rows for the stacking
 * container. The rows themselves are not created here.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.ItemWindows;
using static Vexhunt.Game.Content.Hud.HudWidgets;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The gun, tool and battery windows of the item menu.</summary>
internal static class ItemWindowTemplates
{
    private const float RowGap = 16f;

    public static PanelGunView Gun(Transform? parent)
    {
        var (holder, frame) = Window(parent, "GunWindow", "GUNS");
        var view = holder.AddComponent<PanelGunView>();
        view.rootUI = frame.gameObject;
        view.scrollRect = List(frame);
        return view;
    }

    /// <summary>
    /// Gives the view a bare content area instead of a ScrollRect. The area is 690 - 100 - 24 = 566
    /// units high; three rows of 156 with two gaps of 16 take 500, a fourth would need 672.
    /// </summary>
    public static PanelToolsView Tools(Transform? parent)
    {
        var (holder, frame) = Window(parent, "ToolsWindow", "TOOLS");
        var view = holder.AddComponent<PanelToolsView>();
        view.rootUI = frame.gameObject;
        // The rows stack from the top of the area below the title, as in the scrolling lists.
        var area = UiKit.Rect(frame.transform, "List").Stretch(24, 100, 24, 24);
        view.content = Rows(UiKit.Rect(area.transform, "Rows"));
        return view;
    }

    public static PanelBatteryView Battery(Transform? parent)
    {
        var (holder, frame) = Window(parent, "BatteryWindow", "BATTERIES");
        var view = holder.AddComponent<PanelBatteryView>();
        view.rootUI = frame.gameObject;
        view.scrollRect = List(frame);
        return view;
    }

    private static (GameObject Holder, RectTransform Frame) Window(Transform? parent, string name, string title)
    {
        var holder = UiKit.Rect(parent!, name).Stretch();
        var frame = MenuTemplates.WindowFrame(holder.transform, "Panel");
        UiKit.Panel(frame, Palette.Panel, 30f, 2f);
        Caption(frame.transform, "Title", title, 44f, TopLeft, new Vector2(36, 28), new Vector2(600, 56), TextAlignment.Left, Palette.Accent, bold: true);
        return (holder.gameObject, frame);
    }

    /// <summary>A vertical scroll view whose content grows with its rows.</summary>
    private static ScrollRect List(RectTransform frame)
    {
        var viewport = UiKit.Rect(frame.transform, "List").Stretch(24, 100, 24, 24);
        // Gives the viewport a surface of its own, so a drag that starts in a gap between rows
        // still reaches the scroll view.
        TouchSurface(viewport);
        var scroll = viewport.gameObject.AddComponent(new ScrollRect { Horizontal = false, Vertical = true });
        scroll.Content = Rows(UiKit.Rect(viewport.transform, "Content"));
        return scroll;
    }

    /// <summary>A top-anchored area that stacks its rows and grows to hold them.</summary>
    private static RectTransform Rows(RectTransform area)
    {
        // Both anchors lie on the parent's top edge and span its width, and the pivot is at the
        // top middle, so added rows extend the area downwards while its top stays put.
        area.AnchorMin = new Vector2(0, 0);
        area.AnchorMax = new Vector2(1, 0);
        area.Pivot = new Vector2(0.5f, 0);
        area.AnchoredPosition = Vector2.Zero;
        // Zero means as wide as the parent; the height comes from FitContent below.
        area.SizeDelta = Vector2.Zero;
        area.gameObject.AddComponent(new VerticalLayoutGroup { Spacing = RowGap, FitContent = true });
        return area;
    }
}

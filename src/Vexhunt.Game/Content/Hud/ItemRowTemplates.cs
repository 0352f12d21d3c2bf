/*
 * Builds the list rows of the item windows as scene objects with their view components already
 * wired. The three public methods go through Row, which makes the panel, button, icon, name and
 * hidden "IN USE" mark, and Gun and Battery then add their own fields to the returned view. Texts
 * that depend on the item start empty and the icon has no sprite, so a row shows real data only
 * after its view is filled.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.ItemWindows;
using static Vexhunt.Game.Content.Hud.HudWidgets;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The rows of the item windows: icon and name on the left, the item's numbers on the right.</summary>
internal static class ItemRowTemplates
{
    private const float RowHeight = 156f;

    public static ItemGunView Gun(Transform? parent)
    {
        var row = Row<ItemGunView>(parent, "GunRow", "SHOT CHARGE");
        row.maxUseCapacitor = Caption(row.transform, "MaxUseCapacitor", "", 46f, Right, new Vector2(-28, -18), new Vector2(220, 60),
            TextAlignment.Right, HudColors.Charge, bold: true);
        return row;
    }

    public static ItemToolView Tool(Transform? parent) => Row<ItemToolView>(parent, "ToolRow", "CHARGES WHILE YOU WALK");

    /// <summary>
    /// Passes no subtitle because the charge bar takes that place: measured from the row's top, the
    /// bar covers y 100 to 124 and a subtitle would cover 89 to 127.
    /// </summary>
    public static ItemBatteryView Battery(Transform? parent)
    {
        var row = Row<ItemBatteryView>(parent, "BatteryRow", null);
        row.itemStat = Caption(row.transform, "ItemStat", "", 40f, Right, new Vector2(-28, -18), new Vector2(260, 56),
            TextAlignment.Right, HudColors.Full, bold: true);
        var track = At(row.transform, "Charge", Left, new Vector2(164, 34), new Vector2(520, 24));
        row.fullField = FillBar(track, HudColors.Full, 4f);
        return row;
    }

    /// <summary>
    /// T is the concrete view, created on the row's own object, so the fields shared through
    /// ItemRowView are set here and the caller gets the exact type back for the rest. A null parent
    /// is passed on to UiKit.Rect unchanged.
    /// </summary>
    private static T Row<T>(Transform? parent, string name, string? subtitle) where T : ItemRowView, new()
    {
        var rect = UiKit.Rect(parent!, name);
        rect.SizeDelta = new Vector2(0, RowHeight);
        var background = UiKit.Panel(rect, Palette.PanelLight, 24f, 1.5f);
        var row = rect.gameObject.AddComponent<T>();
        row.button = rect.gameObject.AddComponent(new Button { TargetGraphic = background, NormalColor = background.Color });
        // Made before the icon and texts, so it is drawn beneath them.
        row.usedTrigger = BuildUsedMark(rect.transform);
        row.itemSprite = Picture(rect.transform, "Icon", null, Engine.Rendering.Color.white, Left, new Vector2(16, 0), new Vector2(132, 132));
        // The icon ends at 16 + 132 = 148, so texts starting at 164 keep a gap of 16.
        row.itemName = Caption(rect.transform, "Name", "", 40f, Left, new Vector2(164, -26), new Vector2(560, 52), TextAlignment.Left, Palette.Text, bold: true);
        if (subtitle is not null)
        {
            Caption(rect.transform, "Subtitle", subtitle, 28f, Left, new Vector2(164, 30), new Vector2(560, 38), TextAlignment.Left, Palette.Muted);
        }
        return row;
    }

    /// <summary>A bright frame and an "IN USE" tag, shown on the equipped row only.</summary>
    private static GameObject BuildUsedMark(Transform row)
    {
        var mark = UiKit.Rect(row, "UsedTrigger").Stretch();
        var frame = UiKit.Panel(mark, HudColors.InUse.WithAlpha(0.08f), 24f, 3f);
        frame.OutlineColor = HudColors.InUse;
        // The mark stretches over the whole row, so its frame must let the pointer through to the
        // row's button.
        frame.RaycastTarget = false;
        var tag = At(mark.transform, "Tag", BottomRight, new Vector2(-16, -12), new Vector2(150, 40));
        var tagPanel = UiKit.Panel(tag, HudColors.InUse.WithAlpha(0.2f), 20f);
        tagPanel.RaycastTarget = false;
        Caption(tag.transform, "Caption", "IN USE", 26f, Center, Vector2.Zero, new Vector2(140, 34), TextAlignment.Center, HudColors.InUse, bold: true);
        // Starts hidden; the row's view holds this object as usedTrigger to switch it on.
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }
}

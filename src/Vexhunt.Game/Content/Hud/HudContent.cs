/*
 * Assigns the display's and item windows' templates, sprites and lookup data to the UI assets.
 * GameContent calls FillHud; FillItemWindows covers the windows, their rows and the item icons.
 * The two set different properties and share no state, so neither relies on the other having run.
 * Most templates pair a name with a build method that takes the parent, handed over as a delegate
 * and not called here.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Content.Hud;

/// <summary>What the scene editor would hold for the display and the item windows.</summary>
internal static class HudContent
{
    public static void FillHud(UIPrefabsData ui)
    {
        // One HudSprites serves the main display, the last menu sprite and the none-connected
        // window, which captures it in its lambda.
        var sprites = new HudSprites();
        var hud = new MainHudTemplate(sprites);
        ui.MainUI = new Template<MainUIView>("MainUI", hud.Build);
        ui.MenuItemViewPrefab = new Template<UpMenuScrollableItem>("MenuItem", MenuTemplates.BuildEntry);
        ui.MenuItemSprites = [HudArt.GunBadge(), HudArt.ToolBadge(), HudArt.BatteryBadge(), sprites.NoneBadge];
        ui.NoneConnectedWindows = new Template<GameObject>("NoneConnectedWindow", parent => MenuTemplates.BuildNoneConnected(parent, sprites));
        ui.SelectedItemView = new Template<SelectedItemView>("SelectedItemView", SelectedItemTemplate.Build);
    }

    public static void FillItemWindows(UIPrefabsData ui)
    {
        ui.NoneSelectedRect = HudArt.EmptySlot();
        ui.GunWindowViewPrefab = new Template<PanelGunView>("GunWindow", ItemWindowTemplates.Gun);
        ui.ToolsWindowViewPrefab = new Template<PanelToolsView>("ToolsWindow", ItemWindowTemplates.Tools);
        ui.BatteryWindowViewPrefab = new Template<PanelBatteryView>("BatteryWindow", ItemWindowTemplates.Battery);
        ui.ItemGunView = new Template<ItemGunView>("GunRow", ItemRowTemplates.Gun);
        ui.ItemToolView = new Template<ItemToolView>("ToolRow", ItemRowTemplates.Tool);
        ui.ItemBatteryView = new Template<ItemBatteryView>("BatteryRow", ItemRowTemplates.Battery);
        // Colour keys run from Low at 0 through Half at 0.5 to Full at 1; the second list holds
        // alpha at 1 from end to end.
        ui.ItemBatteryFillGradient = new Gradient().SetKeys(
            [new(HudColors.Low, 0f), new(HudColors.Half, 0.5f), new(HudColors.Full, 1f)],
            [new(1f, 0f), new(1f, 1f)]);
        // The name given here is separate from the sprite's own: "Energy Harvester MODEL B" goes
        // with a sprite named "Energy Harvester".
        ui.ItemIconList =
        [
            Icon(HudArt.EltrodTx(), "ELTROD TX", 1.2f, 25f),
            Icon(HudArt.TurbulentA270(), "TURBULENT A270", 1.2f, 50f),
            Icon(HudArt.RotorKvm4Mod(), "ROTOR KVM4 MOD", 1.2f, 75f),
            Icon(HudArt.Battery(), "Battery", 0f, 1000f),
            Icon(HudArt.Harvester(), "Energy Harvester MODEL B", 0f, 1000f),
        ];
    }

    private static UIPrefabsData.ItemPrefabView Icon(Engine.UI.Sprite sprite, string name, float distance, float energy) =>
        new() { Sprite = sprite, Name = name, Distance = distance, Energy = energy };
}

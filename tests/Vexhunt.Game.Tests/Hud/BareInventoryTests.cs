/*
 * Drives the display by hand through presses, drags, the menu entries and an item selection while
 * the player record has neither slots nor a container. Failures show up in two ways: an exception
 * from a direct call ends the test, and errors reported by routines are picked out of the engine
 * console and must add up to none.
 */
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Hud;

/// <summary>The display before the energy service has built the inventory: every touch must still be harmless.</summary>
public class BareInventoryTests
{
    [Fact]
    public void Taps_holds_and_drags_without_slots_or_container_throw_nothing()
    {
        var routineErrors = new List<string>();
        using var sink = EngineConsole.AddSink(e =>
        {
            // Keeps only routine errors that name the display or item window namespaces; other
            // console output does not count.
            if (e.Text.Contains("ended with an error") && (e.Text.Contains("Vexhunt.Game.Hud") || e.Text.Contains("Vexhunt.Game.ItemWindows")))
            {
                routineErrors.Add(e.Text);
            }
        });
        var scene = new HudScene(0.1f);
        // The scene starts with a full inventory, so it is cleared before ShowHud to make the
        // display meet the nulls from its first frame.
        scene.Player.InstrumentSlot = null;
        scene.Player.BatterySlot = null;
        scene.Player.PlayerContainer = null;
        var hud = scene.ShowHud();
        var zoneClicks = scene.Record(scene.Events.MobZoneClick_Event);

        foreach (var slot in new[] { hud.selectedInstrument!, hud.selectedBattery! })
        {
            slot.OnPointerDown.Invoke(HudScene.At(0, 0));
            // Six frames of 0.1 s hold the press for 0.6 s before the release.
            scene.Host.Step(6);
            slot.OnPointerUp.Invoke(HudScene.At(0, 0));
            scene.Host.Step();
        }
        // This release accounts for the single zone click expected at the end; the drag after it
        // must add none.
        hud.tapToMobZone!.OnPointerUp.Invoke(HudScene.At(5, 5));
        hud.tapToMobZone.OnDrag.Invoke(HudScene.At(50, 5, dx: 45));

        var menu = hud.menuList!;
        var dragArea = menu.scrollRect!.GetComponent<Engine.UI.PointerArea>()!;
        for (var id = 0; id < 4; id++)
        {
            hud.MenuButtonEvent(id);
            dragArea.OnEndDrag.Invoke(HudScene.At(0, 0));
            foreach (var row in hud.GetComponentsOfLive<ItemRowView>())
            {
                row.button!.Click();
            }
            scene.Events.UpdateUI_Event.CallEvent(null);
            scene.Host.Step(2);
        }
        // This item belongs to no container or slot, so using it has nowhere to put it.
        scene.Events.SelectItem_Event.CallEvent(new Item(ItemType.Battery, 3, "Loose battery"));
        scene.Host.Step();
        var selected = Assert.Single(hud.GetComponentsOfLive<SelectedItemView>());
        selected.useButtonSetup.Button!.Click();
        scene.Host.Step();

        Assert.Empty(routineErrors);
        Assert.Single(zoneClicks);
        Assert.Same(scene.Ui.NoneSelectedRect, hud.selectedInstrumentIcon!.Sprite);
        Assert.Empty(hud.GetComponentsOfLive<ItemRowView>());
        Assert.False(selected.rootUI!.activeSelf);
    }
}

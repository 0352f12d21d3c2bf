/*
 * Checks that the main display follows the player record, the slots and the scene events. Each
 * test builds a HudScene, shows a copy of the display and changes data or raises an event.
 * Counters, bars and the battery fill are read anew on each frame, so a host step is enough for
 * them. Slot icons and the selected item view wait for an event and then change on the next frame,
 * while the warning window switches during the event call itself.
 */
using Vexhunt.Engine.Location;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Hud;

public class HudRefreshTests
{
    /// <summary>
    /// The rows pin truncation: 12.99 gives 12, and -3.7 gives -3 where rounding down would give
    /// -4. A value of -0.5 must read 0 with no minus sign, and a million must appear without
    /// separators or an exponent.
    /// </summary>
    [Theory]
    [InlineData(249.9f, 1000f, 0.001f, 1000.7f, "249/1000", "0", "1000")]
    [InlineData(0f, 1000f, 12.99f, 0f, "0/1000", "12", "0")]
    [InlineData(-0.5f, 999.99f, -3.7f, 1e6f, "0/999", "-3", "1000000")] // toward zero, not down
    public void Counters_show_whole_numbers_truncated_toward_zero(float root, float rootMax, float currency, float remote,
        string batteryText, string currencyText, string stackText)
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        scene.Player.RootStorage = root;
        scene.Player.RootStorageMax = rootMax;
        scene.Player.Currency = currency;
        scene.Player.RemoteStorage = remote;

        scene.Host.Step();

        Assert.Equal(batteryText, hud.batteryText!.Value);
        Assert.Equal(currencyText, hud.currencyText!.Value);
        Assert.Equal(stackText, hud.stackText!.Value);
    }

    [Fact]
    public void Bars_and_their_captions_follow_the_player_record_every_frame()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        // The three fills all differ, so a bar wired to the wrong field would fail the comparison.
        scene.Player.LeftBar = 0.25f;
        scene.Player.RightBar = 0.4f;
        scene.Player.RightBarBack = 0.75f;
        scene.Player.LeftBarText = "EXISTENSOR 250/1000";
        scene.Player.RightBarText = "CAPACITOR 40 %";

        scene.Host.Step();

        Assert.Equal((0.25f, 0.4f, 0.75f), (hud.leftBar!.FillAmount, hud.rightBar!.FillAmount, hud.rightBarBack!.FillAmount));
        Assert.Equal("EXISTENSOR 250/1000", hud.leftBarText!.Value);
        Assert.Equal("CAPACITOR 40 %", hud.rightBarText!.Value);
    }

    [Fact]
    public void The_battery_slot_fill_shows_the_charge_in_the_gradient_colour()
    {
        var scene = new HudScene();
        scene.Equip("Battery X02");
        // The lookup searches the slots as well as the container, so it still finds the battery
        // after Equip has moved it. A charge of 500 fills half the picture, which puts a full one
        // at 1000.
        scene.Item("Battery X02").Value = 500;
        var hud = scene.ShowHud();

        scene.Host.Step();

        Assert.Equal(0.5f, hud.selectedBatteryFill!.FillAmount);
        Assert.Equal(scene.Ui.ItemBatteryFillGradient.Evaluate(0.5f), hud.selectedBatteryFill.Color);
        // Guards the check before it: were the gradient one flat colour, the match at 0.5 would
        // prove nothing.
        Assert.NotEqual(scene.Ui.ItemBatteryFillGradient.Evaluate(0f), hud.selectedBatteryFill.Color);

        // No event is raised here; the next frame alone must bring the fill of an empty slot to 0.
        scene.Player.BatterySlot!.SelectedItem = null;
        scene.Host.Step();
        Assert.Equal(0f, hud.selectedBatteryFill.FillAmount);
    }

    [Fact]
    public void Slot_icons_change_one_frame_after_the_update_event()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        scene.Host.Step();
        Assert.Same(scene.Ui.NoneSelectedRect, hud.selectedInstrumentIcon!.Sprite);

        scene.Equip("TURBULENT A270");
        scene.Equip("Battery X01");
        scene.Events.UpdateUI_Event.CallEvent(null);

        // The event only marks the icons for renewal, so the old picture must still be there until
        // the host steps.
        Assert.Same(scene.Ui.NoneSelectedRect, hud.selectedInstrumentIcon.Sprite);
        scene.Host.Step();
        // The item's icon number is its index in the list: 1 for TURBULENT A270 and 3 for Battery
        // X01.
        Assert.Same(scene.Ui.ItemIconList[1].Sprite, hud.selectedInstrumentIcon.Sprite);
        Assert.Same(scene.Ui.ItemIconList[3].Sprite, hud.selectedBatteryIcon!.Sprite);

        scene.Player.InstrumentSlot!.SelectedItem = null;
        scene.Events.UpdateUI_Event.CallEvent(null);
        scene.Host.Step();
        Assert.Same(scene.Ui.NoneSelectedRect, hud.selectedInstrumentIcon.Sprite);
    }

    [Fact]
    public void An_icon_number_outside_the_list_shows_the_empty_slot_picture_and_warns()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        scene.Host.Step();
        // The list has no entry 42. The display must fall back to the empty picture instead of
        // failing, and the warning must name both the number and the item so that the bad record
        // can be found.
        scene.Player.InstrumentSlot!.SelectedItem = new Item(ItemType.Gun, 42, "Prototype");

        scene.Events.UpdateUI_Event.CallEvent(null);
        scene.Host.Step();

        Assert.Same(scene.Ui.NoneSelectedRect, hud.selectedInstrumentIcon!.Sprite);
        Assert.Contains(scene.TakeLog(), l => l.StartsWith("WARN [MainUIView]", StringComparison.Ordinal) && l.Contains("42") && l.Contains("Prototype"));
    }

    [Fact]
    public void The_warning_window_follows_its_event()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        Assert.False(hud.warningWindow!.activeSelf);

        scene.Events.WarningWindow_Event.CallEvent(true);
        Assert.True(hud.warningWindow.activeSelf);
        scene.Events.WarningWindow_Event.CallEvent(false);
        Assert.False(hud.warningWindow.activeSelf);

        // TakeLog closes the logger, collects its lines and starts it again, so it is called once,
        // after both events. The messages are matched word for word.
        var log = scene.TakeLog();
        Assert.Contains("LOG [MainUIView]: Warning window status: show.", log);
        Assert.Contains("LOG [MainUIView]: Warning window status: hiden.", log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_warning_window_names_the_key_only_where_a_key_switches_the_location(bool simulatedDevice)
    {
        var scene = new HudScene();
        if (simulatedDevice)
        {
            // Attached before the display is shown, so the simulated service is already in place
            // when the display comes up.
            new SimulatedLocationService(46.5, 11.35).AttachTo(scene.Host);
        }
        var hud = scene.ShowHud();

        scene.Events.WarningWindow_Event.CallEvent(true);

        // The hint counts as active only if its parents are too, which is why the window is opened
        // first. Its text is the same in both cases; only its visibility depends on the device.
        Assert.Equal(simulatedDevice, hud.warningKeyHint!.activeInHierarchy);
        Assert.Equal("Press L to switch it on.", hud.warningKeyHint.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_buttons_with_nothing_behind_them_take_no_taps_and_look_it()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        var arTaps = scene.Record(scene.Events.ARButton_Event);
        var settingsTaps = scene.Record(scene.Events.SettingsButton_Event);

        foreach (var button in new[] { hud.arButton!, hud.settingsButton! })
        {
            button.Click();
            Assert.False(button.Interactable);
            // Each button is expected to hold exactly one image besides its own background; Single
            // throws if another is added.
            var glyph = button.gameObject.GetComponentsInChildren<Image>().Single(i => i != button.TargetGraphic);
            Assert.True(glyph.Color.a < 0.5f, "the glyph is faded");
        }
        // The contrast case: the menu button on the same display stays usable.
        Assert.True(hud.upMenuButton!.Interactable);
        Assert.Empty(arTaps);
        Assert.Empty(settingsTaps);
    }

    [Fact]
    public void Each_selection_replaces_the_selected_item_view_a_frame_later()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        // Drops cues played while the display came up, so that the click of the selection stands
        // alone.
        scene.Played.Clear();

        scene.Events.SelectItem_Event.CallEvent(scene.Item("ELTROD TX"));
        Assert.Equal(["ClickUpper"], scene.Played);
        // The click sounds during the event, but the view is not built until the next frame.
        Assert.Empty(hud.GetComponentsOfLive<SelectedItemView>());
        scene.Host.Step();
        Assert.Equal("ELTROD TX", Assert.Single(hud.GetComponentsOfLive<SelectedItemView>()).nameText!.Value);

        scene.Events.SelectItem_Event.CallEvent(scene.Item("Battery X01"));
        // Assert.Single then proves that the second view took the first one's place; views already
        // marked for destruction are left out by GetComponentsOfLive.
        scene.Host.Step(2);
        Assert.Equal("Battery X01", Assert.Single(hud.GetComponentsOfLive<SelectedItemView>()).nameText!.Value);
    }

    [Fact]
    public void Hiding_the_display_unwires_its_widgets_and_removes_the_selected_item_view()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        scene.Events.SelectItem_Event.CallEvent(scene.Item("ELTROD TX"));
        scene.Host.Step();
        // The recorders listen on the events before Hide, so their empty lists mean that the
        // widgets no longer pass anything on.
        var clicks = scene.Record(scene.Events.MobZoneClick_Event);
        var menu = scene.Record(scene.Events.UpButton_Event);

        hud.Hide();
        scene.Host.Step();
        // The handlers are invoked directly, past any check on whether the widget is visible or
        // can be hit. Only handlers removed by Hide can keep both lists empty.
        hud.tapToMobZone!.OnPointerDown.Invoke(HudScene.At(10, 10));
        hud.tapToMobZone.OnPointerUp.Invoke(HudScene.At(10, 10));
        hud.upMenuButton!.OnClick.Invoke();

        Assert.False(hud.rootUI!.activeSelf);
        Assert.Empty(clicks);
        Assert.Empty(menu);
        Assert.Empty(hud.GetComponentsOfLive<SelectedItemView>());
    }
}

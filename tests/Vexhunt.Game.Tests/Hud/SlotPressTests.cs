namespace Vexhunt.Game.Tests.Hud;

public class SlotPressTests
{
    public enum Slot { Instrument, Battery }

    /// <summary>
    /// A press is sampled once per frame (one released before any frame saw it counts as held for one frame): the first
    /// frame that sees it starts the timer, and the first frame after the release decides between a tap (at most 0.3 s) and nothing (a hold, which already stored the item).
    /// </summary>
    [Theory]
    [InlineData(Slot.Instrument, 0.1f, 2, true, 1, 0)]   // released 0.2 s after the press was seen: a tap
    [InlineData(Slot.Battery, 0.1f, 2, true, 1, 0)]
    [InlineData(Slot.Instrument, 0.3f, 1, true, 1, 0)]   // exactly 0.3 s: still a tap
    [InlineData(Slot.Battery, 0.3f, 1, true, 1, 0)]
    [InlineData(Slot.Instrument, 0.1f, 5, true, 0, 1)]   // held 0.5 s: stored once while held, nothing on release
    [InlineData(Slot.Battery, 0.1f, 5, true, 0, 1)]
    [InlineData(Slot.Instrument, 0.1f, 5, false, 0, 0)]  // held 0.5 s on an empty slot: nothing at all
    [InlineData(Slot.Battery, 0.1f, 5, false, 0, 0)]
    [InlineData(Slot.Instrument, 0.1f, 0, true, 1, 0)]   // pressed and released between two frames: still a tap
    [InlineData(Slot.Battery, 0.1f, 0, false, 1, 0)]
    public void Press_timing_decides_between_tap_and_store(Slot slot, float frameSeconds, int heldFrames, bool withItem, int taps, int stores)
    {
        var scene = new HudScene(frameSeconds);
        if (withItem)
        {
            scene.Equip(slot == Slot.Instrument ? "ELTROD TX" : "Battery X02");
        }
        var hud = scene.ShowHud();
        var tapEvent = slot == Slot.Instrument ? scene.Events.SlotInstrument_SelectEvent : scene.Events.SlotBattery_SelectEvent;
        var otherTap = slot == Slot.Instrument ? scene.Events.SlotBattery_SelectEvent : scene.Events.SlotInstrument_SelectEvent;
        var tapped = scene.Record(tapEvent);
        var otherTapped = scene.Record(otherTap);
        var stored = new List<object?>();
        var slotOfItem = slot == Slot.Instrument ? scene.Player.InstrumentSlot! : scene.Player.BatterySlot!;
        var equipped = slotOfItem.SelectedItem;
        // The store action empties the slot, as the energy service does.
        scene.Events.StoreItem_Event.Register("Store", item => { stored.Add(item); slotOfItem.SelectedItem = null; });
        var area = slot == Slot.Instrument ? hud.selectedInstrument! : hud.selectedBattery!;
        scene.Host.Step();

        area.OnPointerDown.Invoke(HudScene.At(0, 0));
        scene.Host.Step(heldFrames);
        area.OnPointerUp.Invoke(HudScene.At(0, 0));
        var tapsBeforeRelease = tapped.Count;
        var storesBeforeRelease = stored.Count;
        scene.Host.Step(3);

        Assert.Equal(0, tapsBeforeRelease);
        Assert.Equal(stores, storesBeforeRelease);
        Assert.Equal(taps, tapped.Count);
        Assert.Empty(otherTapped);
        Assert.Equal(stores, stored.Count);
        if (stores > 0)
        {
            Assert.Same(equipped, stored[0]);
        }
    }

    [Fact]
    public void A_second_press_after_a_tap_is_timed_afresh()
    {
        var scene = new HudScene(0.1f);
        scene.Equip("ELTROD TX");
        var hud = scene.ShowHud();
        var tapped = scene.Record(scene.Events.SlotInstrument_SelectEvent);
        var stored = scene.Record(scene.Events.StoreItem_Event);
        var area = hud.selectedInstrument!;

        for (var i = 0; i < 2; i++)
        {
            area.OnPointerDown.Invoke(HudScene.At(0, 0));
            scene.Host.Step(2);
            area.OnPointerUp.Invoke(HudScene.At(0, 0));
            scene.Host.Step(5);
        }

        Assert.Equal(2, tapped.Count);
        Assert.Empty(stored);
    }
}

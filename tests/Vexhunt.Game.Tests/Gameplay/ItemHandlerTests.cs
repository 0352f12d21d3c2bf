/*
 * Checks how the running mechanics answer item, slot and focus events, and what disposing them
 * leaves behind. The tests build a GameplayScene, start its mechanics and raise events on the
 * scene's aggregators, then read the effects back from the player, the log, the played cues and
 * the preferences. StartMechanics has to come before the events, since the slots and the container
 * under test are filled in by then. Tests about outgoing events also attach a recorder, whose list
 * keeps growing, so they clear it between phases or compare the whole run.
 */
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

public sealed class ItemHandlerTests
{
    /// <summary>Records what the handlers raise on the display's events.</summary>
    private static List<(string Event, object? Value)> Record(Game_EventAgregator events)
    {
        // The list is returned while the handlers still append to it, so callers see later events
        // without asking again and must clear it to start a new phase.
        var raised = new List<(string, object?)>();
        foreach (var e in new[] { events.UpButton_Event, events.SelectItem_Event, events.WeaponShot_Event, events.UpdateUI_Event })
        {
            // The loop variable is new in every pass, so a handler reports its own event's name.
            // All four write to one list, which keeps the order across events and lets the tests
            // compare sequences.
            e.Register("Recorder", value => raised.Add((e.Name, value)));
        }
        return raised;
    }

    /// <summary>
    /// Walks one slot through its states: empty, equipped without a target, equipped with a target
    /// but too little charge, then charged. UpdateUI_Event ends the reaction in all of them, even
    /// when the tap does nothing else.
    /// </summary>
    [Fact]
    public void Instrument_slot_tap_opens_the_gun_list_then_the_item_view_then_fires()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        var raised = Record(scene.GameEvents);

        scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        Assert.Equal(new (string, object?)[] { ("UpButton_Event", 0), ("UpdateUI_Event", null) }, raised);

        scene.Equip("ELTROD TX");
        // Equipping raises events of its own, so they are dropped here to leave just the reaction
        // to the tap.
        raised.Clear();
        scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        Assert.Equal(new (string, object?)[] { ("SelectItem_Event", scene.Item("ELTROD TX")), ("UpdateUI_Event", null) }, raised);

        scene.Player.SelectedMob.Selected = true;
        // The gun's charge is 25, so 24.9 is just short: the tap raises no shot and takes nothing
        // from the capacitor.
        scene.Player.Capacitor = 24.9f;
        raised.Clear();
        scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        Assert.Equal(new (string, object?)[] { ("UpdateUI_Event", null) }, raised);
        Assert.Equal(24.9f, scene.Player.Capacitor);

        scene.Player.Capacitor = 25f;
        raised.Clear();
        // Two taps on one charge: the first fires and empties the capacitor from 25 to 0, the
        // second finds 0 and leaves a lone UpdateUI_Event.
        scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        Assert.Equal(new (string, object?)[] { ("WeaponShot_Event", null), ("UpdateUI_Event", null), ("UpdateUI_Event", null) }, raised);
        Assert.Equal(0f, scene.Player.Capacitor);
    }

    [Fact]
    public void A_tool_with_a_selection_does_not_fire()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        // With a selected creature and a capacitor at 100 a gun would fire, so the item's kind is
        // what prevents the shot here.
        scene.Equip("Energy Harvester MODEL B");
        scene.Player.SelectedMob.Selected = true;
        scene.Player.Capacitor = 100f;
        var raised = Record(scene.GameEvents);

        scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);

        Assert.Equal(new (string, object?)[] { ("UpdateUI_Event", null) }, raised);
    }

    [Fact]
    public void Battery_slot_tap_opens_the_battery_list_or_the_item_view()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        var raised = Record(scene.GameEvents);

        scene.GameEvents.SlotBattery_SelectEvent.CallEvent(null);
        scene.Equip("Battery X02");
        scene.GameEvents.SlotBattery_SelectEvent.CallEvent(null);

        // The lone UpdateUI_Event in the middle comes from equipping the battery between the two
        // taps. The empty slot sends list number 2, where the instrument slot sends 0.
        Assert.Equal(
            new (string, object?)[]
            {
                ("UpButton_Event", 2), ("UpdateUI_Event", null),
                ("UpdateUI_Event", null),
                ("SelectItem_Event", scene.Item("Battery X02")), ("UpdateUI_Event", null),
            },
            raised);
    }

    [Fact]
    public void Use_and_store_pick_the_slot_and_the_cue_by_kind()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();

        scene.Equip("Battery X01");
        scene.Equip("TURBULENT A270");
        Assert.Equal("Battery X01", scene.Player.BatterySlot!.SelectedItem?.Name);
        Assert.Equal("TURBULENT A270", scene.Player.InstrumentSlot!.SelectedItem?.Name);

        // Storing releases whatever the slot of that kind holds.
        scene.GameEvents.StoreItem_Event.CallEvent(scene.Item("ROTOR KVM4 MOD"));
        scene.GameEvents.StoreItem_Event.CallEvent(scene.Item("Battery X02"));

        Assert.Null(scene.Player.InstrumentSlot.SelectedItem);
        Assert.Null(scene.Player.BatterySlot.SelectedItem);
        // In call order: battery equipped, gun equipped, gun stored, battery stored. The battery
        // has the same cue both ways, while the gun's differs.
        Assert.Equal(new[] { "ItemGrenadeUp", "ItemRifleUp", "ItemRifleDown", "ItemGrenadeUp" }, scene.Played);
        // Released items are appended, so the gun, stored first, precedes the battery at the end
        // of the list.
        Assert.Equal(new[] { "TURBULENT A270", "Battery X01" }, scene.Player.PlayerContainer!.ContainerItems.TakeLast(2).Select(i => i.Name));
    }

    /// <summary>
    /// A null for StoreItem_Event is absent on purpose of the rule: it is accepted silently, as
    /// Storing_with_no_item_changes_nothing_and_does_not_warn shows, whereas null for the other two
    /// events warns.
    /// </summary>
    public static TheoryData<string, object?> BadPayloads => new()
    {
        { nameof(Game_EventAgregator.UseItem_Event), null },
        { nameof(Game_EventAgregator.UseItem_Event), 5 },
        { nameof(Game_EventAgregator.UseItem_Event), "ELTROD TX" },
        { nameof(Game_EventAgregator.StoreItem_Event), true },
        { nameof(Global_EventAgregator.ApplicationFocusEvent), null },
        { nameof(Global_EventAgregator.ApplicationFocusEvent), "False" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_payload_of_the_wrong_kind_warns_and_changes_nothing(string eventName, object? payload)
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        scene.Equip("ELTROD TX");
        var before = scene.Player.PlayerContainer!.ContainerItems.ToArray();
        // The focus event lives on the global aggregator and the rest are looked up as public
        // fields of the game aggregator. A new row must therefore name such a field, or the lookup
        // yields null and the test fails before the call.
        var target = eventName == nameof(Global_EventAgregator.ApplicationFocusEvent)
            ? scene.GlobalEvents.ApplicationFocusEvent
            : (EventRegistrator)typeof(Game_EventAgregator).GetField(eventName)!.GetValue(scene.GameEvents)!;

        target.CallEvent(payload);

        Assert.Single(scene.Log.Warnings<GameMechanicsTest>());
        Assert.Equal(before, scene.Player.PlayerContainer.ContainerItems);
        Assert.Equal("ELTROD TX", scene.Player.InstrumentSlot!.SelectedItem?.Name);
        // A focus loss writes a record, so a missing key shows that null and the text "False" were
        // not taken for one.
        Assert.False(scene.Preferences.HasKey(SavedRecordStore.Key));
    }

    [Fact]
    public void Storing_with_no_item_changes_nothing_and_does_not_warn()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        scene.Equip("ELTROD TX");

        scene.GameEvents.StoreItem_Event.CallEvent(null);

        Assert.Equal("ELTROD TX", scene.Player.InstrumentSlot!.SelectedItem?.Name);
        Assert.Empty(scene.Log.Warnings<GameMechanicsTest>());
    }

    [Fact]
    public void Dispose_saves_stops_the_routines_and_drops_the_focus_action()
    {
        var preferences = new MemoryPreferences();
        using var scene = new GameplayScene(preferences: preferences);
        var mechanics = scene.StartMechanics();
        // A nonzero speed makes the later zero evidence of a reset, not of a value that was never
        // set.
        mechanics.Speed = 5f;

        mechanics.Dispose();

        Assert.True(preferences.HasKey(SavedRecordStore.Key));
        Assert.Equal(0f, mechanics.Speed);
        Assert.All(new[] { "GameProcess0", "GameProcess1", "GameProcess2", "GameProcess3" }, key => Assert.False(scene.Coroutines.IsRegistered(key)));
        Assert.Equal(0, scene.GlobalEvents.ApplicationFocusEvent.Count);
        // If a routine still ran, three frames would carry the new value 1 into the bar text. The
        // text staying at the starting 250/1000 shows that nothing refreshes it any more.
        scene.Player.RootStorage = 1f;
        scene.Host.Step(3);
        Assert.Equal("EXISTENSOR 250/1000", scene.Player.LeftBarText);
        Assert.Equal("Deinitialized", scene.Log.Of<GameMechanicsTest>("BOOT").Last());
    }
}

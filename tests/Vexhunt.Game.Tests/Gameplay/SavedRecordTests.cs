/*
 * Checks that the player's equipment and energy survive a save and a reload, and what happens when
 * the stored text cannot be used. Sessions are modelled as separate GameplayScene instances
 * sharing one MemoryPreferences, so the saved text is what carries state between them. Saving
 * turns the old record into a backup, while an unreadable record is set aside under its own key
 * and the game starts with the default items. Starting the mechanics does the loading, so
 * preferences must be filled before that call.
 */
using System.Text.Json;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

public sealed class SavedRecordTests
{
    /// <summary>
    /// Flattens the state into strings so that two sessions, which hold different objects, can be
    /// compared by value. Container lines keep list order, and an item in the wrong place fails the
    /// comparison. Names and container references are not included and need their own asserts.
    /// </summary>
    private static string[] Snapshot(PlayerData player) =>
        [
            .. player.PlayerContainer!.ContainerItems.Select(Describe),
            "instrument " + Describe(player.InstrumentSlot!.SelectedItem),
            "battery " + Describe(player.BatterySlot!.SelectedItem),
            $"container {player.PlayerContainer.ContainerGuid} slots {player.InstrumentSlot.ContainerGuid} {player.BatterySlot.ContainerGuid}",
            $"energy {player.RemoteStorage} {player.RootStorage} {player.RootStorageMax} {player.Capacitor} {player.CapacitorMax}",
        ];

    /// <summary>
    /// Includes the Guid, so an item rebuilt with the same data but a new identifier counts as
    /// different.
    /// </summary>
    private static string Describe(Item? item) =>
        item is null ? "none" : $"{item.Guid} {item.ItemType} {item.Icon} {item.Name} {item.Value} {item.MaxValue} {item.CapacitorTime}";

    [Fact]
    public void A_new_scene_restores_equipment_list_order_identifiers_and_energy()
    {
        var preferences = new MemoryPreferences();
        string[] before;
        using (var first = new GameplayScene(preferences: preferences))
        {
            var mechanics = first.StartMechanics();
            // These steps shuffle the list away from its starting order. TURBULENT A270 returns to
            // the end when ELTROD TX replaces it, Battery X02 follows when stored, and Battery X01
            // leaves when equipped. What remains is ROTOR KVM4 MOD, Energy Harvester MODEL B,
            // TURBULENT A270, Battery X02, which a reload that refilled the defaults could not
            // match.
            first.Equip("TURBULENT A270");
            first.Equip("Battery X02");
            first.Equip("ELTROD TX");
            first.GameEvents.StoreItem_Event.CallEvent(first.Item("Battery X02"));
            first.Equip("Battery X01");
            first.Host.Step(4);
            // Set after the frames have run, with no frame before the save, so the routines cannot
            // alter the values between snapshot and record. Both fractions are exact in binary, so
            // they compare without rounding.
            first.Player.RootStorage = 612.5f;
            first.Player.RemoteStorage = 1234.75f;
            before = Snapshot(first.Player);
            // Disposing is what writes the record here; the second scene has nothing else to
            // restore from.
            mechanics.Dispose();
            Assert.Contains("Saved data", first.Log.Of<GameMechanicsTest>("LOG"));
        }

        using var second = new GameplayScene(preferences: preferences);
        second.StartMechanics();

        Assert.Equal(before, Snapshot(second.Player));
        Assert.Equal("MainPlayerContainer", second.Player.PlayerContainer!.Name);
        Assert.Equal("MainSlot", second.Player.InstrumentSlot!.Name);
        Assert.Equal("BatterySlot", second.Player.BatterySlot!.Name);
        // Both slots must point at the restored container object itself. An equal copy would take
        // released items into a list the player does not show.
        Assert.Same(second.Player.PlayerContainer, second.Player.InstrumentSlot.FromContainerRef);
        Assert.Same(second.Player.PlayerContainer, second.Player.BatterySlot.FromContainerRef);
    }

    [Fact]
    public void Without_a_record_the_six_starting_items_are_listed_and_nothing_is_equipped()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();

        Assert.Equal(
            new[] { "Battery X01", "Battery X02", "ELTROD TX", "TURBULENT A270", "ROTOR KVM4 MOD", "Energy Harvester MODEL B" },
            scene.Player.PlayerContainer!.ContainerItems.Select(i => i.Name));
        Assert.Null(scene.Player.InstrumentSlot!.SelectedItem);
        Assert.Null(scene.Player.BatterySlot!.SelectedItem);
        Assert.Equal((250f, 1000f, 1000f), (scene.Player.RootStorage, scene.Player.RootStorageMax, scene.Player.RemoteStorage));
        // A missing record is a normal first start and stays silent, unlike an unreadable one,
        // which warns.
        Assert.Empty(scene.Log.Warnings<GameMechanicsTest>());
    }

    [Fact]
    public void The_record_holds_kinds_as_integers_and_never_the_access_token()
    {
        using var scene = new GameplayScene();
        scene.Player.AccessToken = "auth secret-token-value";
        var mechanics = scene.StartMechanics();
        scene.Equip("ELTROD TX");

        mechanics.SaveData(false);

        var text = scene.Preferences.GetString(SavedRecordStore.Key);
        Assert.DoesNotContain("secret-token-value", text);
        Assert.DoesNotContain("AccessToken", text);
        using var json = JsonDocument.Parse(text);
        var gun = json.RootElement.GetProperty("InstrumentSlot").GetProperty("SelectedItem");
        Assert.Equal(JsonValueKind.Number, gun.GetProperty("ItemType").ValueKind);
        // Kinds are stored by number, and Gun is 3. Renumbering the enum would change the meaning
        // of records already saved.
        Assert.Equal(3, gun.GetProperty("ItemType").GetInt32());
        Assert.Equal(scene.Item("ELTROD TX").Guid.ToString("D"), gun.GetProperty("Guid").GetString());
        // An empty slot is written as an explicit null. GetProperty throws when a property is
        // absent, so leaving it out would fail here.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("BatterySlot").GetProperty("SelectedItem").ValueKind);
    }

    [Fact]
    public void Saving_keeps_the_previous_record_as_a_backup_and_only_on_losing_focus()
    {
        using var scene = new GameplayScene();
        var mechanics = scene.StartMechanics();
        // Gaining focus must not write: the key is still missing afterwards, and the save count at
        // the end covers just the two real saves.
        scene.GlobalEvents.ApplicationFocusEvent.CallEvent(true);
        Assert.False(scene.Preferences.HasKey(SavedRecordStore.Key));

        scene.GlobalEvents.ApplicationFocusEvent.CallEvent(false);
        var first = scene.Preferences.GetString(SavedRecordStore.Key);
        Assert.False(scene.Preferences.HasKey(SavedRecordStore.BackupKey));
        // Changes the state so the second record differs from the first; otherwise the backup and
        // the current record could not be told apart.
        scene.Equip("ELTROD TX");
        mechanics.SaveData(false);

        Assert.Equal(first, scene.Preferences.GetString(SavedRecordStore.BackupKey));
        Assert.NotEqual(first, scene.Preferences.GetString(SavedRecordStore.Key));
        Assert.Equal(2, scene.Preferences.SaveCount);
    }

    /// <summary>
    /// The first rows fail as JSON or lack the expected shape. The last four are full records with
    /// one wrong value each: a container identifier that is no Guid, a gun (ItemType 3) in the
    /// battery slot, an ItemType of 7, and an item whose Name is null. One bad value rejects the
    /// whole record, so nothing is restored in part.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"RemoteStorage\": 12, \"RootStor")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{}")]
    [InlineData("{\"RemoteStorage\":1,\"RootStorage\":2,\"RootStorageMax\":3,\"Capacitor\":0,\"CapacitorMax\":100," +
        "\"InstrumentSlot\":{\"ContainerGuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"SelectedItem\":null}," +
        "\"BatterySlot\":{\"ContainerGuid\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"SelectedItem\":null}," +
        "\"PlayerContainer\":{\"ContainerGuid\":\"not-a-guid\",\"ContainerItems\":[]}}")]
    [InlineData("{\"RemoteStorage\":1,\"RootStorage\":2,\"RootStorageMax\":3,\"Capacitor\":0,\"CapacitorMax\":100," +
        "\"InstrumentSlot\":{\"ContainerGuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"SelectedItem\":null}," +
        "\"BatterySlot\":{\"ContainerGuid\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"SelectedItem\":" +
        "{\"Guid\":\"a8098c1a-f86e-11da-bd1a-00112444be1e\",\"ItemType\":3,\"Icon\":0,\"Name\":\"ELTROD TX\",\"Value\":0,\"MaxValue\":25,\"CapacitorTime\":1}}," +
        "\"PlayerContainer\":{\"ContainerGuid\":\"1b4e28ba-2fa1-11d2-883f-0016d3cca427\",\"ContainerItems\":[]}}")]
    [InlineData("{\"RemoteStorage\":1,\"RootStorage\":2,\"RootStorageMax\":3,\"Capacitor\":0,\"CapacitorMax\":100," +
        "\"InstrumentSlot\":{\"ContainerGuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"SelectedItem\":null}," +
        "\"BatterySlot\":{\"ContainerGuid\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"SelectedItem\":null}," +
        "\"PlayerContainer\":{\"ContainerGuid\":\"1b4e28ba-2fa1-11d2-883f-0016d3cca427\",\"ContainerItems\":" +
        "[{\"Guid\":\"a8098c1a-f86e-11da-bd1a-00112444be1e\",\"ItemType\":7,\"Icon\":0,\"Name\":\"ELTROD TX\",\"Value\":0,\"MaxValue\":25,\"CapacitorTime\":1}]}}")]
    [InlineData("{\"RemoteStorage\":1,\"RootStorage\":2,\"RootStorageMax\":3,\"Capacitor\":0,\"CapacitorMax\":100," +
        "\"InstrumentSlot\":{\"ContainerGuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"SelectedItem\":null}," +
        "\"BatterySlot\":{\"ContainerGuid\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"SelectedItem\":null}," +
        "\"PlayerContainer\":{\"ContainerGuid\":\"1b4e28ba-2fa1-11d2-883f-0016d3cca427\",\"ContainerItems\":" +
        "[{\"Guid\":\"a8098c1a-f86e-11da-bd1a-00112444be1e\",\"ItemType\":3,\"Icon\":0,\"Name\":null,\"Value\":0,\"MaxValue\":25,\"CapacitorTime\":1}]}}")]
    public void An_unreadable_record_starts_fresh_with_one_warning_and_is_kept_aside(string damaged)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(SavedRecordStore.Key, damaged);
        // A recognisable backup is planted in advance, to show whether the damaged text pushes it
        // out.
        preferences.SetString(SavedRecordStore.BackupKey, "older record");
        using var scene = new GameplayScene(preferences: preferences);

        var mechanics = scene.StartMechanics();

        Assert.Single(scene.Log.Warnings<GameMechanicsTest>());
        Assert.Equal(6, scene.Player.PlayerContainer!.ContainerItems.Count);
        Assert.Null(scene.Player.BatterySlot!.SelectedItem);
        Assert.Equal(damaged, preferences.GetString(SavedRecordStore.DamagedKey));

        // A normal save would copy the current record to the backup. After a damaged start it must
        // not, or the last good record would be replaced by the damaged one.
        mechanics.SaveData(false);
        Assert.Equal(damaged, preferences.GetString(SavedRecordStore.DamagedKey));
        Assert.Equal("older record", preferences.GetString(SavedRecordStore.BackupKey));
        // The new save is readable again, so the next start will load it instead of warning once
        // more.
        Assert.NotNull(SavedRecordStore.Read(preferences.GetString(SavedRecordStore.Key), out _));
    }

    [Fact]
    public void A_reloaded_item_equals_itself_by_identifier_but_not_a_twin_built_alike()
    {
        var original = new Item(ItemType.Gun, 2, "ROTOR KVM4 MOD") { MaxValue = 75, CapacitorTime = 6 };

        var reloaded = SavedItem.From(original).ToItem();
        // Built from the same kind, icon and name, yet given a new Guid. Only conversion through
        // SavedItem keeps the identifier, which slots and containers use to find an item.
        var twin = new Item(ItemType.Gun, 2, "ROTOR KVM4 MOD");

        Assert.Equal(original.Guid, reloaded.Guid);
        Assert.NotEqual(original.Guid, twin.Guid);
        Assert.Equal((75f, 6f), (reloaded.MaxValue, reloaded.CapacitorTime));
    }
}

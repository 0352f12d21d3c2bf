/*
 * Checks what happens to saved records that cannot be used, on loading and on saving. GoodRecord
 * writes a valid record through the real store, one named entry of Damages edits its JSON, and the
 * text goes into the preferences before the mechanics start, since starting them reads it. The
 * game must then begin with the starting inventory and keep the bad text under a separate key. The
 * last test goes the other way: it makes the live player record invalid and expects the save to be
 * refused.
 */
using System.Text.Json.Nodes;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>Records that read as JSON but would break the game or its next save: each is kept aside whole.</summary>
public sealed class DamagedRecordTests
{
    // The JSON writer never writes half a character, so the escape is put into the text afterwards.
    private const string LoneSurrogate = "LONE-SURROGATE";

    /// <summary>
    /// Maps a readable name to an edit that makes a fresh GoodRecord invalid, such as storage of
    /// 1001 against a capacity of 1000. Numbers beyond float range are parsed from text, so they
    /// stand in the record as written. Nodes are cloned before they are used a second time because
    /// a JsonNode can have only one parent.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> Damages = new()
    {
        ["a null container item"] = r => Items(r).Add(null),
        ["a null container"] = r => r["PlayerContainer"] = null,
        ["a null item list"] = r => r["PlayerContainer"]!["ContainerItems"] = null,
        ["storage beyond float range"] = r => r["RemoteStorage"] = JsonNode.Parse("1e39"),
        ["capacity beyond float range"] = r => r["RootStorageMax"] = JsonNode.Parse("-3.5e38"),
        ["item value beyond float range"] = r => Items(r)[0]!["Value"] = JsonNode.Parse("4e38"),
        ["zero storage capacity"] = r => r["RootStorageMax"] = 0,
        ["negative capacitor capacity"] = r => r["CapacitorMax"] = -100,
        ["storage above its capacity"] = r => r["RootStorage"] = 1001,
        ["negative storage"] = r => r["RootStorage"] = -1,
        ["negative capacitor"] = r => r["Capacitor"] = -0.5,
        ["zero battery capacity"] = r => Items(r)[0]!["MaxValue"] = 0,
        ["battery above its capacity"] = r => Items(r)[0]!["Value"] = 1500,
        ["negative charge time"] = r => Gun(r)["CapacitorTime"] = -6,
        ["zero charge time"] = r => Gun(r)["CapacitorTime"] = 0,
        ["negative item value"] = r => Items(r)[1]!["Value"] = -10,
        ["an equipped item also in the container"] = r => Items(r).Add(Gun(r).DeepClone()),
        ["an item twice in the container"] = r => Items(r).Add(Items(r)[2]!.DeepClone()),
        ["a battery in the instrument slot"] = r => r["InstrumentSlot"]!["SelectedItem"] = Items(r)[0]!.DeepClone(),
        ["a kind that does not exist"] = r => Items(r)[3]!["ItemType"] = 9,
        ["a null item name"] = r => Items(r)[3]!["Name"] = null,
        ["a lone surrogate in a name"] = r => Items(r)[3]!["Name"] = "a" + LoneSurrogate,
        ["a text where a number goes"] = r => r["Capacitor"] = "12",
        ["a missing capacity"] = r => r.Remove("CapacitorMax"),
    };

    /// <summary>
    /// Passes the names alone, and the test looks the edit up again, so a failing case shows a
    /// readable label. A repeated name would silently replace the earlier entry.
    /// </summary>
    public static TheoryData<string> DamageNames() => new(Damages.Keys);

    [Fact]
    public void The_undamaged_record_loads()
    {
        // Guards the theory below: if the base record were itself refused, the damaged cases would
        // pass whatever their edit did.
        Assert.NotNull(SavedRecordStore.Read(GoodRecord().ToJsonString(), out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_record_is_kept_aside_with_one_warning_and_the_game_starts_fresh(string damage)
    {
        var record = GoodRecord();
        Damages[damage](record);
        var text = record.ToJsonString().Replace(LoneSurrogate, "\\ud800", StringComparison.Ordinal);
        var preferences = new MemoryPreferences();
        preferences.SetString(SavedRecordStore.Key, text);
        using var scene = new GameplayScene(preferences: preferences);

        var mechanics = scene.StartMechanics();

        Assert.Single(scene.Log.Warnings<GameMechanicsTest>());
        Assert.Equal(text, preferences.GetString(SavedRecordStore.DamagedKey));
        // GoodRecord has a gun equipped, so the full list of names here and the empty slot below
        // show that the inventory is the fresh one and not the rest of the damaged record.
        Assert.Equal(StartingInventory.Create().Select(i => i.Name), scene.Player.PlayerContainer!.ContainerItems.Select(i => i.Name));
        Assert.Null(scene.Player.InstrumentSlot!.SelectedItem);
        Assert.Equal((250f, 1000f, 100f), (scene.Player.RootStorage, scene.Player.RootStorageMax, scene.Player.CapacitorMax));

        // The next save has to give a readable record, or the failure would come back at the
        // following start.
        mechanics.SaveData(false);
        Assert.NotNull(SavedRecordStore.Read(preferences.GetString(SavedRecordStore.Key), out _));
    }

    [Fact]
    public void A_player_record_that_would_not_load_again_is_not_saved_and_the_last_good_one_stays()
    {
        var preferences = new MemoryPreferences();
        using var scene = new GameplayScene(preferences: preferences);
        var mechanics = scene.StartMechanics();
        // Losing the focus saves, which yields the good text that both later attempts must leave
        // in place.
        scene.GlobalEvents.ApplicationFocusEvent.CallEvent(false);
        var good = preferences.GetString(SavedRecordStore.Key);

        scene.Player.RemoteStorage = float.PositiveInfinity;
        scene.GlobalEvents.ApplicationFocusEvent.CallEvent(false);
        // Finite again, so the second warning can be about CapacitorMax and not a repeat of the
        // first.
        scene.Player.RemoteStorage = 10;
        scene.Player.CapacitorMax = 0;
        // Dispose saves too, which makes this the second refused attempt.
        mechanics.Dispose();

        Assert.Equal(good, preferences.GetString(SavedRecordStore.Key));
        Assert.False(preferences.HasKey(SavedRecordStore.BackupKey));
        var warnings = scene.Log.Warnings<GameMechanicsTest>();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("RemoteStorage is Infinity", warnings[0]);
        Assert.Contains("CapacitorMax is 0", warnings[1]);
    }

    /// <summary>
    /// Returns the live array, so edits made through it change the record itself.
    /// </summary>
    private static JsonArray Items(JsonObject record) => record["PlayerContainer"]!["ContainerItems"]!.AsArray();

    private static JsonObject Gun(JsonObject record) => record["InstrumentSlot"]!["SelectedItem"]!.AsObject();

    /// <summary>The starting inventory with a gun equipped: batteries first, then the other guns and the tool.</summary>
    private static JsonObject GoodRecord()
    {
        var items = StartingInventory.Create().ToList();
        var gun = items.Single(i => i.Name == "TURBULENT A270");
        // An item may be in one place only: a gun left in the list as well would be one of the
        // damages above.
        items.Remove(gun);
        var player = new PlayerData
        {
            RemoteStorage = 1000,
            RootStorage = 250,
            Capacitor = 20,
            InstrumentSlot = new ItemSlot("MainSlot") { SelectedItem = gun },
            BatterySlot = new ItemSlot("BatterySlot"),
            PlayerContainer = new ItemContainer("MainPlayerContainer") { ContainerItems = items },
        };
        return JsonNode.Parse(SavedRecordStore.Write(SavedRecord.From(player)))!.AsObject();
    }
}

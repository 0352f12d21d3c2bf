using System.Numerics;
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content.Hud;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Hud;

/// <summary>
/// A headless engine with the game's own display templates, a logger that keeps its lines, a player holding the
/// starting inventory, the game-scene events and an audio manager whose cues can be heard in the silent device.
/// </summary>
internal sealed class HudScene
{
    public HudScene(float frameSeconds = 0.02f, int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(frameSeconds, width: width, height: height);
        IoCDI.Inject(Logger, Settings);
        Logger.Init([]);
        HudContent.FillHud(Ui);
        HudContent.FillItemWindows(Ui);
        Player = StartingPlayer();
        Events.Init(Logger);
        Audio = BuildAudio();
        IoCDI.Inject(Audio, Logger);
    }

    public HeadlessHost Host { get; }

    public LoggerSettings Settings { get; } = new() { LoggerEnabled = true, SaveLogsToFile = true };

    public Logger Logger { get; } = new();

    public UIPrefabsData Ui { get; } = new();

    public PlayerData Player { get; }

    public Game_EventAgregator Events { get; } = new();

    public AudioManager Audio { get; }

    public List<string> Played => Host.SilentAudio.Played;

    public Item Item(string name)
    {
        IEnumerable<Item?> everywhere = Player.PlayerContainer!.ContainerItems;
        return everywhere.Append(Player.InstrumentSlot!.SelectedItem).Append(Player.BatterySlot!.SelectedItem).First(i => i?.Name == name)!;
    }

    /// <summary>A copy of the display template, injected as the game scene does it, and shown.</summary>
    public MainUIView ShowHud()
    {
        var hud = Ui.MainUI!.Instantiate();
        IoCDI.Inject(hud, new object[] { Logger, new Bootstrap(), Player, Ui, Events, Audio });
        hud.Show([]);
        return hud;
    }

    /// <summary>Puts an item from the container into a slot, as equipping does.</summary>
    public void Equip(string name)
    {
        var item = Item(name);
        var slot = item.ItemType == ItemType.Battery ? Player.BatterySlot! : Player.InstrumentSlot!;
        if (slot.SelectedItem is { } old)
        {
            Player.PlayerContainer!.ContainerItems.Add(old);
        }
        Player.PlayerContainer!.ContainerItems.Remove(item);
        slot.FromContainerRef = Player.PlayerContainer;
        slot.SelectedItem = item;
    }

    /// <summary>The lines logged since the last call, in their plain collected form.</summary>
    public string[] TakeLog()
    {
        Logger.Dispose();
        var lines = Settings.LastLog.ToArray();
        Logger.Init([]);
        return lines;
    }

    /// <summary>Counts the calls of one event (and keeps their payloads).</summary>
    public List<object?> Record(EventRegistrator e, string key = "TestRecorder")
    {
        var calls = new List<object?>();
        e.Register(key, calls.Add);
        return calls;
    }

    public static PointerEventData At(float x, float y, float dx = 0, float dy = 0) =>
        new(new Vector2(x, y), new Vector2(dx, dy), new Vector2(x, y));

    /// <summary>The inventory a new player starts with, nothing equipped.</summary>
    private static PlayerData StartingPlayer()
    {
        var container = new ItemContainer("MainPlayerContainer");
        container.ContainerItems.AddRange(
        [
            new Item(ItemType.Battery, 3, "Battery X01") { Value = 10 },
            new Item(ItemType.Battery, 3, "Battery X02") { Value = 767 },
            new Item(ItemType.Gun, 0, "ELTROD TX") { MaxValue = 25 },
            new Item(ItemType.Gun, 1, "TURBULENT A270") { MaxValue = 50, CapacitorTime = 6 },
            new Item(ItemType.Gun, 2, "ROTOR KVM4 MOD") { MaxValue = 75, CapacitorTime = 6 },
            new Item(ItemType.Tool, 4, "Energy Harvester MODEL B"),
        ]);
        return new PlayerData
        {
            PlayerContainer = container,
            InstrumentSlot = new ItemSlot("MainSlot"),
            BatterySlot = new ItemSlot("BatterySlot"),
            RemoteStorage = 1000,
            RootStorage = 250,
        };
    }

    private static AudioManager BuildAudio()
    {
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        foreach (var cue in Enum.GetValues<AudioManager.SoundName>())
        {
            var source = new GameObject(cue.ToString()).AddComponent(new AudioSource { Clip = new AudioClip(cue.ToString(), new float[441]) });
            var field = typeof(AudioManager).GetFields().First(f => string.Equals(f.Name, cue.ToString(), StringComparison.OrdinalIgnoreCase));
            field.SetValue(audio, source);
        }
        return audio;
    }
}

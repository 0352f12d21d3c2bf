using System.Numerics;
using System.Reflection;
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>
/// A headless game scene with the collaborators the gameplay services are given: logger, events, routines,
/// sound cues with a recorded play list, the player record, a position source and the real templates.
/// </summary>
internal sealed class GameplayScene : IDisposable
{
    public GameplayScene(float frameSeconds = 0.1f, int seed = 1, MemoryPreferences? preferences = null, PlayerData? player = null)
    {
        Host = new HeadlessHost(frameSeconds, seed);
        Preferences = preferences ?? new MemoryPreferences();
        Host.Preferences = Preferences;
        Log = ConsoleCapture.While(Host);
        var settings = new LoggerSettings();
        settings.EnableAll();
        Logger = IoCDI.Inject(new Logger(), settings);
        Logger.Init([]);
        Audio = CreateAudio(Logger);
        Coroutines = IoCDI.Inject(new CoroutineManager(), Logger);
        Coroutines.Init([]);
        GlobalEvents.Init(Logger);
        GameEvents.Init(Logger);
        Player = player ?? new PlayerData();
        GameContent.FillTemplates(new UIPrefabsData(), new MapGraphData(), Prefabs);
    }

    public HeadlessHost Host { get; }

    public MemoryPreferences Preferences { get; }

    public ConsoleCapture Log { get; }

    public Logger Logger { get; }

    public AudioManager Audio { get; }

    public CoroutineManager Coroutines { get; }

    public Global_EventAgregator GlobalEvents { get; } = new();

    public Game_EventAgregator GameEvents { get; } = new();

    public PlayerData Player { get; }

    public GeoService Geo { get; } = new();

    public PlayerPrefabsData Prefabs { get; } = new();

    /// <summary>Names of the sound cues played so far, in order.</summary>
    public List<string> Played => Host.SilentAudio.Played;

    /// <summary>Injected, initialised and started as the game scene controller does it.</summary>
    public GameMechanicsTest StartMechanics()
    {
        var mechanics = IoCDI.Inject(new GameMechanicsTest(), new object[] { Logger, GameEvents, Player, Coroutines, Geo, Audio, GlobalEvents });
        mechanics.Init([]);
        mechanics.Start();
        return mechanics;
    }

    public WeaponAndMobsController StartCreatures()
    {
        var creatures = IoCDI.Inject(new WeaponAndMobsController(), new object[] { Logger, GameEvents, Prefabs, Player, Audio });
        creatures.Init([]);
        return creatures;
    }

    public PlayerArrow CreatePlayerMarker(Vector3 position)
    {
        var marker = Prefabs.PlayerPositionPrefab!.Instantiate();
        marker.transform.position = position;
        Player.PlayerArrow = marker.transform;
        return marker;
    }

    /// <summary>Puts a camera two units above the point, looking straight down, and taps the middle of the screen.</summary>
    public void TapAbove(Vector3 point)
    {
        var camera = Camera.main ?? new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = point + new Vector3(0, 2, 0);
        camera.transform.rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        Host.ScriptedInput.MousePosition = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);
        GameEvents.MobZoneClick_Event.CallEvent(null);
    }

    /// <summary>An item of the inventory, wherever it is: in the container or in a slot.</summary>
    public Item Item(string name) =>
        Player.PlayerContainer!.ContainerItems
            .Concat(new[] { Player.InstrumentSlot!.SelectedItem, Player.BatterySlot!.SelectedItem }.OfType<Item>())
            .Single(i => i.Name == name);

    public void Equip(string name) => GameEvents.UseItem_Event.CallEvent(Item(name));

    public void Dispose()
    {
        Log.Dispose();
        Host.Quit();
    }

    private static AudioManager CreateAudio(Logger logger)
    {
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        foreach (var cue in Enum.GetValues<AudioManager.SoundName>())
        {
            var name = cue.ToString();
            var source = audio.gameObject.AddComponent(new AudioSource { Clip = new AudioClip(name, new float[1]) });
            typeof(AudioManager).GetField(char.ToLowerInvariant(name[0]) + name[1..], BindingFlags.Public | BindingFlags.Instance)!
                .SetValue(audio, source);
        }
        return IoCDI.Inject(audio, logger);
    }
}

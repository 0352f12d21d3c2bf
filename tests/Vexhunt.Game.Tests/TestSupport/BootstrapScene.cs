using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>
/// A first scene made by hand on a headless host: the bootstrap with its eight references, a load screen with a
/// version text, an audio component with the two background sources and an in-game console. Nothing leaves the machine:
/// without a host of the caller's, every HTTP request fails at once; a caller's host and settings point where they say.
/// </summary>
internal sealed class BootstrapScene
{
    public BootstrapScene(LoggerSettings? settings = null, HeadlessHost? host = null, NetworkData? network = null,
        MapGraphData? map = null, bool consoleAtStart = false)
    {
        Host = host ?? new HeadlessHost { Http = new OfflineHttp(), Version = "9.8.7" };
        Host.MakeCurrent();
        Settings = settings ?? new LoggerSettings { LoggerEnabled = true, SaveLogsToFile = true };
        Ui = new UIPrefabsData();
        map ??= new MapGraphData();
        var player = new PlayerPrefabsData();
        GameContent.FillTemplates(Ui, map, player);

        var loadScreenObject = new GameObject("LoadScreen");
        VersionText = new GameObject("Version", loadScreenObject.transform).AddComponent(new Text());
        var loadScreen = loadScreenObject.AddComponent(new LoadScreen { _versionInfo = VersionText, backdrop = new GameObject("Backdrop", loadScreenObject.transform) });

        var audioObject = new GameObject("Audio");
        var audio = audioObject.AddComponent(new AudioManager
        {
            backgroundGame = Source(audioObject, "BackgroundGame"),
            backgroundLogin = Source(audioObject, "BackgroundLogin"),
        });

        var consoleObject = new GameObject("InGameConsole");
        var consoleRoot = new GameObject("ConsoleRoot", consoleObject.transform);
        consoleRoot.SetActive(false);
        Console = consoleObject.AddComponent(new InGameConsole { root = consoleRoot, lines = new GameObject("Lines", consoleRoot.transform).AddComponent(new Text()) });

        Bootstrap = new GameObject("Bootstrap").AddComponent(new Bootstrap
        {
            inGameConsole = Console,
            consoleAtStart = consoleAtStart,
            loadScreen = loadScreen,
            audioManager = audio,
            mapGraphData = map,
            uiPrefabData = Ui,
            loggerSettings = Settings,
            playerPrefabsData = player,
            networkData = network ?? new NetworkData(),
        });
    }

    public HeadlessHost Host { get; }

    public LoggerSettings Settings { get; }

    /// <summary>The UI asset the bootstrap was given: templates and the message texts the forms show.</summary>
    public UIPrefabsData Ui { get; }

    public Bootstrap Bootstrap { get; }

    public InGameConsole Console { get; }

    public Text VersionText { get; }

    public ScriptedLocationService Location => (ScriptedLocationService)Host.Location;

    /// <summary>Deactivates the bootstrap (its stop order) and returns the collected lines of the whole run.</summary>
    public IReadOnlyList<string> Stop()
    {
        Bootstrap.gameObject.SetActive(false);
        return Settings.LastLog;
    }

    private static AudioSource Source(GameObject parent, string name) =>
        new GameObject(name, parent.transform).AddComponent(new AudioSource { Clip = new AudioClip(name, new float[441]) });
}

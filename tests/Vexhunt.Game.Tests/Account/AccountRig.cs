using System.Net;
using System.Net.Sockets;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Account;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.Account;

/// <summary>
/// The account and link services composed as the bootstrap composes them, on a headless host, with a scripted account
/// server and in-memory preferences. Each frame starts with the link's update, as the bootstrap's tick does. The link
/// points at a closed loopback port unless a test says otherwise.
/// </summary>
internal sealed class AccountRig : IDisposable
{
    public AccountRig(Action<NetworkData>? configure = null)
    {
        Host.Http = Http;
        Host.Preferences = Preferences;
        // A link that verifies enters the game scene, so the whole scene's templates are needed.
        GameContent.FillTemplates(Ui, Map, Player);
        var idleBootstrap = new GameObject("Bootstrap");
        idleBootstrap.SetActive(false);
        var bootstrap = idleBootstrap.AddComponent<Bootstrap>();
        NetworkData.ReleaseSetup.PortTCP = NetworkData.DevSetup.PortTCP = ClosedPort();
        configure?.Invoke(NetworkData);
        var logger = Log.Logger;
        var audio = IoCDI.Inject(new GameObject("Audio").AddComponent<AudioManager>(), logger);
        IoCDI.Inject(Routines, logger);
        IoCDI.Inject(Tcp, new object[] { logger, NetworkData, StateMachine });
        IoCDI.Inject(Auth, new object[] { logger, Routines, NetworkData, StateMachine, Ui, PlayerData });
        IoCDI.Inject(StateMachine, new object[]
        {
            Routines, Menu, GameScene, Map, logger, Ui, PlayerData, Player, audio, Auth, Tcp, bootstrap, GlobalEvents,
        });
        GlobalEvents.Init(logger);
        Routines.Init(Array.Empty<object>());
        Tcp.Init(Array.Empty<object>());
        Auth.Init(Array.Empty<object>());
        StateMachine.Init(Array.Empty<object>());
        new GameObject("FrameTick").AddComponent(new FrameTick(Tcp.Update));
    }

    public HeadlessHost Host { get; } = new();
    public ScriptedHttp Http { get; } = new() { Respond = _ => Task.FromResult(ScriptedHttp.Json("{}")) };
    public MemoryPreferences Preferences { get; } = new();
    public LogRecorder Log { get; } = new();
    public NetworkData NetworkData { get; } = new();
    public UIPrefabsData Ui { get; } = new();
    public MapGraphData Map { get; } = new();
    public PlayerPrefabsData Player { get; } = new();
    public PlayerData PlayerData { get; } = new();
    public CoroutineManager Routines { get; } = new();
    public StateMachine StateMachine { get; } = new();
    public Auth Auth { get; } = new();
    public NetworkTCP Tcp { get; } = new();
    public MainMenuController Menu { get; } = new();
    public GameSceneController GameScene { get; } = new();
    public Global_EventAgregator GlobalEvents { get; } = new();

    public AuthUIView Screen => Host.Scene.FindAll<AuthUIView>().Last();
    public AuthSignInView SignInForm => Host.Scene.FindAll<AuthSignInView>().Last();
    public AuthSignUpView SignUpForm => Host.Scene.FindAll<AuthSignUpView>().Last();

    /// <summary>What the bootstrap's last start step does: enter the main menu (which tries the stored sign-in).</summary>
    public void Start() => StateMachine.ChangeGameState(StateMachine.GameState.MainMenu_Auth);

    /// <summary>Steps frames until the condition holds; fails the test with <paramref name="what"/> when it never does.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 2000) =>
        Assert.True(Host.RunUntil(condition, maxFrames), "Timed out waiting for: " + what);

    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        Tcp.Dispose();
        StateMachine.Dispose();
        Routines.Dispose();
        Host.Quit();
        Log.Dispose();
    }
}

/// <summary>Runs an action first thing in every frame.</summary>
internal sealed class FrameTick(Action tick) : Component
{
    protected override void Update() => tick();
}

/*
 * Creates the game's services, wires them together and runs them for as long as this component is
 * enabled. OnEnable checks the content, injects every collaborator, initialises the services and
 * only then enters the login state. Each Update drives the network first, then the controller of
 * the current state, then the console shortcuts. OnDisable announces the loss of focus, disposes
 * the services with the logger last and resets the frame timing.
 */
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Account;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Core;

/// <summary>
/// The composition root: owns every long-lived service, hands each its collaborators by name, starts and stops them
/// in a fixed order and drives them from the frame tick.
/// </summary>
public sealed class Bootstrap : Component
{
    /// <summary>
    /// The public slots have to be filled before OnEnable, which uses them without null checks of
    /// its own beyond RequireFilledContent.
    /// </summary>
    public InGameConsole inGameConsole = null!;

    /// <summary>Players start without the console strip over the display; the log is collected all the same.</summary>
    public bool consoleAtStart;
    public LoadScreen loadScreen = null!;
    public AudioManager audioManager = null!;
    public MapGraphData mapGraphData = null!;
    public UIPrefabsData uiPrefabData = null!;
    public LoggerSettings loggerSettings = null!;
    public PlayerPrefabsData playerPrefabsData = null!;
    public NetworkData networkData = null!;

    /// <summary>
    /// Created together with the component but not usable yet: their collaborators arrive in
    /// OnEnable.
    /// </summary>
    private readonly Auth _auth = new();
    private readonly Logger _logger = new();
    private readonly PlayerData _playerData = new();
    private readonly NetworkTCP _networkTCP = new();
    private readonly StateMachine _stateMachine = new();
    private readonly CoroutineManager _coroutineManager = new();
    private readonly MainMenuController _mainMenuController = new();
    private readonly GameSceneController _gameSceneController = new();
    private readonly Global_EventAgregator _global_EventAgregator = new();

    public StateMachine StateMachine => _stateMachine;

    public PlayerData PlayerData => _playerData;

    public NetworkTCP NetworkTCP => _networkTCP;

    public Logger Logger => _logger;

    public Global_EventAgregator GlobalEvents => _global_EventAgregator;

    internal GameSceneController GameScene => _gameSceneController;

    /// <summary>
    /// Focus changes, quitting and disabling all come through here, so listeners have one event to
    /// follow. Nothing happens while the event is null.
    /// </summary>
    public void OnApplicationFocusChange(bool focus) => _global_EventAgregator.ApplicationFocusEvent?.CallEvent(focus);

    protected override void Awake()
    {
        gameObject.KeepAcrossScenes = true;
        // Unlike OnEnable, this tolerates empty slots and skips them.
        foreach (var kept in new Component?[] { loadScreen, audioManager, inGameConsole })
        {
            if (kept is not null)
            {
                kept.gameObject.KeepAcrossScenes = true;
            }
        }
    }

    protected override void OnEnable()
    {
        // Comes first, so that missing content is reported before any service has been wired or
        // started.
        RequireFilledContent();
        // Gives number and date formatting on this thread one fixed culture, whatever the system's
        // own is.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Engine.Frame.Time.targetFrameRate = 45;
        Engine.Frame.Time.vSyncCount = -1;
        // All injection comes before the first Init, because the services refer to one another:
        // the state machine, for one, takes the network and the network takes the state machine.
        IoCDI.Inject(loadScreen, _logger);
        IoCDI.Inject(_logger, loggerSettings);
        IoCDI.Inject(audioManager, _logger);
        IoCDI.Inject(_coroutineManager, new object[] { this, _logger });
        IoCDI.Inject(_networkTCP, new object?[] { _logger, networkData, _stateMachine });
        IoCDI.Inject(_auth, new object?[] { _logger, _coroutineManager, networkData, _stateMachine, uiPrefabData, _playerData });
        IoCDI.Inject(_stateMachine, new object?[]
        {
            _coroutineManager, _mainMenuController, _gameSceneController, mapGraphData, _logger, uiPrefabData, _playerData,
            playerPrefabsData, audioManager, _auth, _networkTCP, this, _global_EventAgregator,
        });
        // The logger starts before the others, since they write to it from their own Init.
        _logger.Init(Array.Empty<object>());
        _logger.LogInitializeService<Bootstrap>();
        // The console opens only if logging is enabled and it was asked for at start; either one
        // being false hides it.
        ShowConsole(loggerSettings.LoggerEnabled && consoleAtStart);
        _global_EventAgregator.Init(_logger);
        loadScreen.Show(Array.Empty<object>());
        audioManager.Init(Array.Empty<object>());
        _coroutineManager.Init(Array.Empty<object>());
        _networkTCP.Init(Array.Empty<object>());
        _auth.Init(Array.Empty<object>());
        _stateMachine.Init(Array.Empty<object>());
        audioManager.Stop(AudioManager.SoundName.BackgroundGame);
        audioManager.Play(AudioManager.SoundName.BackgroundLogin);
        // Entering the first state comes last, when the services it may call on have been
        // initialised.
        _stateMachine.ChangeGameState(StateMachine.GameState.MainMenu_Auth);
    }

    protected override void Update()
    {
        // Runs in every state and ahead of the controllers.
        _networkTCP.Update();
        // Only these two states have a controller to drive; in any other, the network and the
        // shortcuts still run.
        switch (_stateMachine.MainState)
        {
            case StateMachine.GameState.MainMenu_Auth:
                _mainMenuController.Update();
                break;
            case StateMachine.GameState.GameScene:
                _gameSceneController.Update();
                break;
        }
        var input = EngineHost.Current.Input;
        // The gesture wins over F1 in the same frame, so the console is not switched twice.
        if (SixTouchGesture(input))
        {
            ToggleLogger();
        }
        else if (input.GetKeyDown(Key.F1))
        {
            ToggleConsoleWindow();
        }
    }

    protected override void OnApplicationFocus(bool focus) => OnApplicationFocusChange(focus);

    /// <summary>
    /// Quitting is reported to listeners as a loss of focus.
    /// </summary>
    protected override void OnApplicationQuit() => OnApplicationFocusChange(false);

    protected override void OnDisable()
    {
        // Has to be sent before the event aggregator is disposed further down.
        OnApplicationFocusChange(false);
        _auth.Dispose();
        _networkTCP.Dispose();
        _stateMachine.Dispose();
        _coroutineManager.Dispose();
        _mainMenuController.Dispose();
        _gameSceneController.Dispose();
        _global_EventAgregator.Dispose();
        _logger.LogDeinitializeService<Bootstrap>();
        // Kept behind the other services and the line above, which still write to the log.
        _logger.Dispose();
        Engine.Frame.Time.targetFrameRate = -1;
        Engine.Frame.Time.vSyncCount = 1;
        EngineHost.Current.Location.Stop();
    }

    /// <summary>
    /// True when at least six fingers are down and the first and sixth are less than 400 apart;
    /// exactly 400 does not count. The count check also guards the read of touch 5.
    /// </summary>
    private static bool SixTouchGesture(IInput input)
    {
        if (input.TouchCount < 6)
        {
            return false;
        }
        return Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(5).Position) < 400f;
    }

    private void ToggleLogger()
    {
        // The inverted value is used to show or hide the console before EnableAll turns the switch
        // on again. With logging on, the console is therefore hidden, yet logging stays on.
        loggerSettings.LoggerEnabled = !loggerSettings.LoggerEnabled;
        ShowConsole(loggerSettings.LoggerEnabled);
        loggerSettings.EnableAll();
    }

    /// <summary>
    /// The desktop twin of the gesture. It follows the window, not the master switch: once the gesture has run,
    /// the switch is always on again, and inverting it could then only ever hide the console.
    /// </summary>
    private void ToggleConsoleWindow()
    {
        ShowConsole(!inGameConsole.IsShown);
        loggerSettings.EnableAll();
    }

    /// <summary>The bootstrap's own slots are checked before it wakes; the content it was handed is checked here.</summary>
    private void RequireFilledContent()
    {
        // Each object's own required fields are checked in turn, before OnEnable injects any of
        // them.
        foreach (var content in new object[] { mapGraphData, uiPrefabData, playerPrefabsData, networkData, loggerSettings })
        {
            RequiredFields.Check(content);
        }
    }

    private void ShowConsole(bool show)
    {
        if (show)
        {
            inGameConsole.Show();
        }
        else
        {
            inGameConsole.Hide();
        }
    }
}

/*
 * Switches the game between its main states and tracks sign-in and connection progress, running
 * the work that belongs to each new value. ChangeGameState tears down the controller being left,
 * then injects and initialises the one being entered; ChangeNetworkState passes the step on to the
 * menu controller or the TCP link. The two call each other: entering the menu picks a sign-in
 * step, and a lost link rebuilds the menu. Both ignore a value that is already current, so several
 * resets exist only to let the next change through.
 */
using System.Globalization;
using Vexhunt.Game.Account;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Core;

/// <summary>The main state (which controller runs) and the network state (where sign-in and the link stand).</summary>
public sealed class StateMachine
{
    public enum GameState
    {
        Bootstrap = 0,
        MainMenu_Auth = 1,
        GameScene = 2,
    }

    public enum NetworkState
    {
        None = 0,
        RegisterForm = 1,
        Unauthorized_JWT = 2,
        Unauthorized_MailPass = 3,
        WaitingForLogin = 4,
        WaitingForRegistration = 5,
        TCP_Connect = 6,
        TCP_Disconnected = 7,
    }

    /// <summary>
    /// Nothing here assigns these fields; their names follow IoCDI's matching, where _networkTCP
    /// and NetworkTCP both reduce to NETWORKTCP. Renaming a field or its class alone breaks the
    /// match. Several are held only to be passed on to the controllers.
    /// </summary>
    private Auth _auth = null!;
    private Logger _logger = null!;
    private Bootstrap _bootstrap = null!;
    private NetworkTCP _networkTCP = null!;
    private PlayerData _playerData = null!;
    private MapGraphData _mapGraphData = null!;
    private AudioManager _audioManager = null!;
    private UIPrefabsData _uiPrefabsData = null!;
    private CoroutineManager _coroutineManager = null!;
    private PlayerPrefabsData _playerPrefabsData = null!;
    private MainMenuController _mainMenuController = null!;
    private GameSceneController _gameSceneController = null!;
    private Global_EventAgregator _global_EventAgregator = null!;

    public GameState MainState = GameState.Bootstrap;

    public NetworkState CurrentNetworkState = NetworkState.None;

    public void Init(object[] values) => _logger.LogInitializeService<StateMachine>();

    public void Dispose()
    {
        // Leaving through Bootstrap disposes both controllers; if that state is already current,
        // the call only logs a warning.
        ChangeGameState(GameState.Bootstrap);
        _logger.LogDeinitializeService<StateMachine>();
    }

    public void ChangeGameState(GameState gameState)
    {
        if (gameState == MainState)
        {
            _logger.LogWarning<StateMachine>(string.Format(CultureInfo.InvariantCulture, "Main state already set: {0}", gameState));
            return;
        }
        _logger.Log<StateMachine>(string.Format(CultureInfo.InvariantCulture, "Changed main state: {0}", gameState));
        // Stored before the switch runs, so code called from a case already sees the new state.
        MainState = gameState;
        switch (gameState)
        {
            case GameState.Bootstrap:
                _mainMenuController.Dispose();
                _gameSceneController.Dispose();
                CurrentNetworkState = NetworkState.None;
                break;
            case GameState.MainMenu_Auth:
                _gameSceneController.Dispose();
                // Runs on each entry and before Init, so the controller has its dependencies by
                // then. Values are matched by runtime class name, so their order in the array is
                // free.
                IoCDI.Inject(_mainMenuController, new object[] { _logger, _uiPrefabsData, _auth, this });
                _mainMenuController.Init(Array.Empty<object>());
                // Cleared so that the sign-in step chosen below cannot be refused as already set.
                CurrentNetworkState = NetworkState.None;
                if (_auth.FirstStartUp)
                {
                    // Only the first entry tries the JWT; the flag drops before the call, so any
                    // later entry shows the sign-in form.
                    _auth.FirstStartUp = false;
                    ChangeNetworkState(NetworkState.Unauthorized_JWT);
                }
                else
                {
                    ChangeNetworkState(NetworkState.Unauthorized_MailPass);
                }
                break;
            case GameState.GameScene:
                CurrentNetworkState = NetworkState.None;
                _mainMenuController.Dispose();
                IoCDI.Inject(_gameSceneController, new object[]
                {
                    _logger, _coroutineManager, _mapGraphData, _uiPrefabsData, _playerData, _playerPrefabsData,
                    _audioManager, _bootstrap, _global_EventAgregator, _networkTCP,
                });
                _gameSceneController.Init(Array.Empty<object>());
                break;
        }
    }

    public void ChangeNetworkState(NetworkState networkState)
    {
        if (networkState == CurrentNetworkState)
        {
            _logger.LogWarning<StateMachine>(string.Format(CultureInfo.InvariantCulture, "Network state already set: {0}", networkState));
            return;
        }
        _logger.Log<StateMachine>(string.Format(CultureInfo.InvariantCulture, "Changed network state: {0}", networkState));
        CurrentNetworkState = networkState;
        // None, WaitingForLogin and WaitingForRegistration have no case: they are only stored and
        // logged.
        switch (networkState)
        {
            case NetworkState.RegisterForm:
                _mainMenuController.ShowSignUpView();
                break;
            case NetworkState.Unauthorized_JWT:
                _mainMenuController.SignInWithJWT();
                break;
            case NetworkState.Unauthorized_MailPass:
                _mainMenuController.ShowSignInView();
                break;
            case NetworkState.TCP_Connect:
                _networkTCP.Connect(_playerData.AccessToken ?? "");
                break;
            case NetworkState.TCP_Disconnected:
                // The detour through Bootstrap matters when the menu is already current, since a
                // direct change would be ignored. The nested calls also replace TCP_Disconnected
                // with a sign-in state, so a later disconnect is handled again. TryLogin comes
                // last because it needs the rebuilt menu.
                ChangeGameState(GameState.Bootstrap);
                ChangeGameState(GameState.MainMenu_Auth);
                _mainMenuController.TryLogin();
                break;
        }
    }
}

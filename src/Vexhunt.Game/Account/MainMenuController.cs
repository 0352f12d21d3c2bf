using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Account;

/// <summary>Runs the account screens while the game is in the main-menu state.</summary>
public sealed class MainMenuController
{
    private Auth _auth = null!;
    private Logger _logger = null!;
    private AuthUIView? _authUIView;
    private StateMachine _stateMachine = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    private readonly MainMenu_EventAgregator _auth_EventAgregator = new();
    private bool _inited;

    public void Init(object[] values)
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        _logger.LogInitializeService<MainMenuController>();
        _auth_EventAgregator.Init(_logger);
    }

    public void ShowSignUpView()
    {
    }

    public void ShowSignInView()
    {
    }

    public void SignInWithJWT()
    {
    }

    public void TryLogin()
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
        if (!_inited)
        {
            return;
        }
        _inited = false;
        _auth_EventAgregator.Dispose();
        _logger.LogDeinitializeService<MainMenuController>();
    }
}

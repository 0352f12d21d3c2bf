/*
 * Connects the account screen to the authentication calls and the network state machine. Init
 * creates the view and registers three handlers on an aggregator that both sides share; the public
 * methods only raise events on it, so they need Init first. Each handler shows a wait state,
 * starts a request, and in the callback either changes the network state or opens a form again
 * with a message. Dispose takes the view down and allows another Init.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Account;

/// <summary>Runs the account screens while the game is in the main-menu state.</summary>
public sealed class MainMenuController
{
    public const string RefreshTokenPreference = "RefreshToken";
    public const string EmailPreference = "Email";

    private Auth _auth = null!;
    private Logger _logger = null!;
    private AuthUIView? _authUIView;
    private StateMachine _stateMachine = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    /// <summary>
    /// Created here rather than injected, and handed to the view in Init, so both sides raise and
    /// receive on the same instance.
    /// </summary>
    private readonly MainMenu_EventAgregator _auth_EventAgregator = new();
    private bool _inited;

    public void Init(object[] values)
    {
        if (_inited)
        {
            return;
        }
        // Set before the work, so a repeated Init cannot build a second view or register the
        // handlers twice.
        _inited = true;
        _logger.LogInitializeService<MainMenuController>();
        _auth_EventAgregator.Init(_logger);
        _authUIView = _uIPrefabsData.AuthUIView.Instantiate();
        // Must precede the view's Show, which uses the logger and registers on the aggregator.
        IoCDI.Inject(_authUIView, new object[] { _logger, _auth_EventAgregator, _uIPrefabsData });
        _authUIView.Show(Array.Empty<object>());
        _auth_EventAgregator.SignInWithJWTEvent.Register("SignInWithJWTEvent", OnSignInWithJWT, this);
        _auth_EventAgregator.ButtonSignInEvent.Register("ButtonSignInEvent", OnButtonSignIn, this);
        _auth_EventAgregator.ButtonSignUpEvent.Register("ButtonSignUpEvent", OnButtonSignUp, this);
    }

    public void ShowSignUpView() =>
        _auth_EventAgregator.ShowSignUpWindow.CallEvent((_uIPrefabsData.Message_acceptRules, true));

    public void ShowSignInView() =>
        _auth_EventAgregator.ShowSignInWindow.CallEvent((TryGetEmail(), "", true));

    /// <summary>
    /// Sends the stored e-mail along only so that a failure can put it back into the form; the
    /// request itself uses the token.
    /// </summary>
    public void SignInWithJWT() =>
        _auth_EventAgregator.SignInWithJWTEvent.CallEvent((TryGetEmail(), TryGetRefreshToken()));

    /// <summary>
    /// Makes no login attempt: it opens the sign-in form with the disconnected message.
    /// </summary>
    public void TryLogin() =>
        _auth_EventAgregator.ShowSignInWindow.CallEvent((TryGetEmail(), _uIPrefabsData.Message_disconnectedFromServer, true));

    public void SaveRefreshToken(string refreshToken)
    {
        var preferences = EngineHost.Current.Preferences;
        // Written with the protected setter, so it has to be read back with GetProtectedString
        // under the same key.
        preferences.SetProtectedString(RefreshTokenPreference, refreshToken);
        preferences.Save();
    }

    public string TryGetRefreshToken() => EngineHost.Current.Preferences.GetProtectedString(RefreshTokenPreference);

    public string TryGetEmail() => EngineHost.Current.Preferences.GetString(EmailPreference);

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
        _auth_EventAgregator.ButtonSignInEvent.UnRegisterAll();
        _auth_EventAgregator.ButtonSignUpEvent.UnRegisterAll();
        _auth_EventAgregator.Dispose();
        // The pattern skips a view that is null or already destroyed.
        if (_authUIView is { IsDestroyed: false } view)
        {
            // Runs after the aggregator's Dispose and still calls UnRegisterAll on its events, so
            // those calls must remain valid then.
            view.Hide();
            GameObject.Destroy(view.gameObject);
        }
        _authUIView = null;
        _logger.LogDeinitializeService<MainMenuController>();
    }

    private void OnSignInWithJWT(object? payload)
    {
        var (email, refreshToken) = ((string, string))payload!;
        // Raised before the request, so that the callback's window event comes later and replaces
        // the wait label.
        _auth_EventAgregator.WaitSignInWithJWTWindow.CallEvent(null);
        _auth.SignInWithJWT(refreshToken, (ok, user) =>
        {
            // A reply counts as signed in only with both the ok flag and a non-empty access token;
            // ok alone falls through to the error path.
            if (ok && !string.IsNullOrEmpty(user.access_token))
            {
                // The account server retires a refresh token once used and ends the whole session when a retired one
                // comes back, so the next start must present the one this reply brings.
                if (!string.IsNullOrEmpty(user.refresh_token))
                {
                    SaveRefreshToken(user.refresh_token);
                }
                _logger.Log<MainMenuController>("Ok: " + CredentialMask.Stars);
                _stateMachine.ChangeNetworkState(StateMachine.NetworkState.TCP_Connect);
                return;
            }
            _logger.Log<MainMenuController>("Login error: " + user.description);
            var warning = string.IsNullOrEmpty(email) ? "" : _uIPrefabsData.Message_jwtOld;
            _auth_EventAgregator.ShowSignInWindow.CallEvent((email, warning, true));
        });
    }

    private void OnButtonSignIn(object? payload)
    {
        var (email, password) = ((string, string))payload!;
        _auth_EventAgregator.WaitSignInWindow.CallEvent(null);
        _auth.SignIn(email, password, (ok, user) =>
        {
            if (ok && !string.IsNullOrEmpty(user.access_token))
            {
                // Unlike the token sign-in, a reply without a refresh token stores an empty one,
                // replacing what an earlier session saved.
                SaveRefreshToken(user.refresh_token ?? "");
                // Logs the mask instead of the token, which must stay out of the log.
                _logger.Log<MainMenuController>("Access_token: " + CredentialMask.Stars);
                _stateMachine.ChangeNetworkState(StateMachine.NetworkState.TCP_Connect);
                return;
            }
            _logger.Log<MainMenuController>("Login error: " + user.description);
            // The empty e-mail makes UpdateView leave the field alone, so the address the user
            // typed is not overwritten.
            _auth_EventAgregator.ShowSignInWindow.CallEvent(("", user.description ?? "", true));
        });
    }

    private void OnButtonSignUp(object? payload)
    {
        var (email, password) = ((string, string))payload!;
        _auth_EventAgregator.WaitSignUpWindow.CallEvent(null);
        _auth.SignUp(email, password, (ok, reply) =>
        {
            var description = reply.description ?? "";
            // The ok flag is not enough: the description must also read "success", ignoring case
            // and outer spaces. " Success " passes, "Success." is treated as an error.
            if (ok && description.ToLowerInvariant().Trim() == "success")
            {
                _logger.Log<MainMenuController>("Ok: " + description);
                _stateMachine.ChangeNetworkState(StateMachine.NetworkState.Unauthorized_MailPass);
                // Signing up does not sign in: the new address is filled into the sign-in form and
                // the user continues there.
                _auth_EventAgregator.ShowSignInWindow.CallEvent((email, _uIPrefabsData.Message_allowLogin, true));
                return;
            }
            _logger.Log<MainMenuController>("Login error: " + description);
            // Shows the server's description as the warning, or none if it was null, and enables
            // the form again.
            _auth_EventAgregator.ShowSignUpWindow.CallEvent((description, true));
        });
    }
}

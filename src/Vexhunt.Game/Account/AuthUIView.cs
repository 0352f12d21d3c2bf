/*
 * Turns events of the shared aggregator into visible forms, and turns form clicks back into events
 * for the controller. Show must run first, because it registers the handlers; after that a window
 * event hides everything, injects the wanted form, shows it and fills it. The forms never call
 * each other: switching between them also goes through an event.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Account;

/// <summary>The account screen: holds the sign-in and sign-up forms and the wait label, and shows what the events ask.</summary>
public sealed class AuthUIView : Component
{
    public const string WaitText = "Wait...";

    public AuthSignInView authSignInView = null!;
    public AuthSignUpView authSignUpView = null!;
    public Text waitText = null!;

    private Logger _logger = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    private MainMenu_EventAgregator _mainMenu_EventAgregator = null!;

    public void Show(object[] values)
    {
        _logger.LogShowView<AuthUIView>();
        waitText.gameObject.SetActive(false);
        // Both forms are hidden before any event can arrive, so the first window event starts from
        // an empty screen.
        authSignInView.Hide();
        authSignUpView.Hide();
        var events = _mainMenu_EventAgregator;
        events.ShowSignInWindow.Register("ShowSignInWindow", OnShowSignIn, this);
        events.ShowSignUpWindow.Register("ShowSignUpWindow", OnShowSignUp, this);
        // Null keeps the typed e-mail, the wait text takes the warning's place, and false locks
        // the form until a window event shows it again.
        events.WaitSignInWindow.Register("WaitSignInWindow", _ => authSignInView.UpdateView(null, WaitText, false), this);
        events.WaitSignUpWindow.Register("WaitSignUpWindow", _ => authSignUpView.UpdateView(WaitText, false), this);
        events.WaitSignInWithJWTWindow.Register("WaitSignInWithJWTWindow", _ => OnWaitSignInWithJWT(), this);
    }

    public void Hide()
    {
        authSignInView.Hide();
        authSignUpView.Hide();
        waitText.gameObject.SetActive(false);
        _mainMenu_EventAgregator.ShowSignInWindow.UnRegisterAll();
        _mainMenu_EventAgregator.ShowSignUpWindow.UnRegisterAll();
        _logger.LogHideView<AuthUIView>();
    }

    public void HideOthers()
    {
        authSignUpView.Hide();
        authSignInView.Hide();
        waitText.gameObject.SetActive(false);
    }

    /// <summary>
    /// Reads the preference the sign-in form writes while the user types, so coming back from
    /// sign-up restores that address.
    /// </summary>
    public string TryGetEmail() => EngineHost.Current.Preferences.GetString(MainMenuController.EmailPreference);

    private void OnShowSignIn(object? payload)
    {
        // The cast unboxes, so callers must send exactly (string, string, bool); null or another
        // tuple shape throws.
        var (email, warning, enabled) = ((string, string, bool))payload!;
        var events = _mainMenu_EventAgregator;
        // Also hides the sign-in form itself: its Show returns early while shown, and would keep
        // the old listeners.
        HideOthers();
        IoCDI.Inject(authSignInView, _logger);
        authSignInView.Show(new object[]
        {
            new Action<string, string>((mail, pass) => events.ButtonSignInEvent.CallEvent((mail, pass))),
            new Action(() => events.ShowSignUpWindow.CallEvent((_uIPrefabsData.Message_acceptRules, true))),
        });
        // Has to follow Show, since UpdateView ignores a hidden form.
        authSignInView.UpdateView(email, warning, enabled);
    }

    private void OnShowSignUp(object? payload)
    {
        // Two values here, not three: this payload carries no e-mail.
        var (warning, enabled) = ((string, bool))payload!;
        var events = _mainMenu_EventAgregator;
        HideOthers();
        IoCDI.Inject(authSignUpView, new object?[] { _logger, _uIPrefabsData });
        authSignUpView.Show(new object[]
        {
            new Action<string, string>((mail, pass) => events.ButtonSignUpEvent.CallEvent((mail, pass))),
            new Action(() => events.ShowSignInWindow.CallEvent((TryGetEmail(), "", true))),
        });
        authSignUpView.UpdateView(warning, enabled);
    }

    private void OnWaitSignInWithJWT()
    {
        HideOthers();
        waitText.gameObject.SetActive(true);
        // The message holds line breaks as a backslash followed by the letter n; each pair becomes
        // a real line break.
        waitText.Value = _uIPrefabsData.Message_waitJwtLogIn.Replace("\\n", "\n", StringComparison.Ordinal);
    }
}

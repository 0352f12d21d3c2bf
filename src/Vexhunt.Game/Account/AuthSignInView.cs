/*
 * Passes typed credentials to callbacks given to Show and keeps no sign-in logic of its own. Show
 * activates the root and wires the listeners, UpdateView then fills and enables the fields, and
 * Hide removes the listeners again. The root's active flag is the only state, and it guards all
 * three, so the logger must be injected before Show but Hide on a hidden form works without it.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Account;

/// <summary>The sign-in form: e-mail, password, sign-in button and the way to the sign-up form.</summary>
public sealed class AuthSignInView : Component
{
    public GameObject rootObject = null!;
    public Button signInButton = null!;
    public Button tryButton = null!;
    public InputField inputEmail = null!;
    public InputField inputPass = null!;
    public Text warningMessage = null!;

    private Logger _logger = null!;

    public bool IsShown => rootObject.activeSelf;

    /// <param name="values">[0]: submit action taking (e-mail, password); [1]: action of the sign-up button.</param>
    public void Show(object[] values)
    {
        if (IsShown)
        {
            return;
        }
        rootObject.SetActive(true);
        // A missing or wrongly typed entry becomes null here, and the click then does nothing.
        var submit = values.ElementAtOrDefault(0) as Action<string, string>;
        var toSignUp = values.ElementAtOrDefault(1) as Action;
        tryButton.OnClick.AddListener(() => toSignUp?.Invoke());
        // The fields are read at click time, so the submit action gets the text as it stands then.
        signInButton.OnClick.AddListener(() => submit?.Invoke(inputEmail.Text, inputPass.Text));
        // Saves on every change, so an address that was typed but never submitted is remembered
        // too.
        inputEmail.OnValueChanged.AddListener(TrySaveEmail);
        FormFields.SubmitOnEnter(signInButton, inputEmail, inputPass);
        _logger.LogInitializeService<AuthSignInView>();
    }

    public void TrySaveEmail(string value)
    {
        var preferences = EngineHost.Current.Preferences;
        preferences.SetString(MainMenuController.EmailPreference, value);
        preferences.Save();
    }

    public void UpdateView(string? emailField, string? warningInfo, bool interactable)
    {
        if (!IsShown)
        {
            return;
        }
        // Null or empty means "keep what is in the field"; the wait event and a failed sign-in
        // rely on this.
        if (!string.IsNullOrEmpty(emailField))
        {
            inputEmail.Text = emailField;
        }
        warningMessage.Value = warningInfo ?? "";
        inputEmail.Interactable = interactable;
        inputPass.Interactable = interactable;
        signInButton.Interactable = interactable;
    }

    public void Hide()
    {
        if (!IsShown)
        {
            return;
        }
        signInButton.OnClick.RemoveAllListeners();
        tryButton.OnClick.RemoveAllListeners();
        FormFields.Unwire(inputEmail);
        FormFields.Unwire(inputPass);
        rootObject.SetActive(false);
        _logger.LogHideView<AuthSignInView>();
    }

    protected override void Awake() => FormFields.HideOnCreate(rootObject);
}

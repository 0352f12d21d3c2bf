/*
 * Checks a new account's input locally before passing it to the submit callback given to Show.
 * Show activates the root and wires the buttons and Enter keys, a click runs CheckAndSubmit, and
 * Hide unwires it all. The logger and the prefab data must be injected before Show, since Show
 * logs and a rejected input reads its message from the prefab data.
 */
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Account;

/// <summary>The sign-up form: e-mail, password twice, a check of the input, and the way back to sign-in.</summary>
public sealed class AuthSignUpView : Component
{
    public const int MinEmailLength = 5;
    /// <summary>
    /// Tested on the first password only, which is enough because the two have already compared
    /// equal.
    /// </summary>
    public const int MinPasswordLength = 4;

    public GameObject rootObject = null!;
    public Button signUpButton = null!;
    public Button tryButton = null!;
    public InputField inputEmail = null!;
    public InputField inputPass_0 = null!;
    public InputField inputPass_1 = null!;
    public Text warningMessage = null!;

    private Logger _logger = null!;
    private UIPrefabsData _uIPrefabsData = null!;

    public bool IsShown => rootObject.activeSelf;

    /// <param name="values">[0]: submit action taking (e-mail, password); [1]: action of the back button.</param>
    public void Show(object[] values)
    {
        // A second Show would add the listeners again and submit twice per click; to change the
        // callbacks, call Hide first.
        if (IsShown)
        {
            return;
        }
        rootObject.SetActive(true);
        var submit = values.ElementAtOrDefault(0) as Action<string, string>;
        var back = values.ElementAtOrDefault(1) as Action;
        tryButton.OnClick.AddListener(() => back?.Invoke());
        signUpButton.OnClick.AddListener(() => CheckAndSubmit(submit));
        FormFields.SubmitOnEnter(signUpButton, inputEmail, inputPass_0, inputPass_1);
        _logger.LogInitializeService<AuthSignUpView>();
    }

    public void UpdateView(string? warningInfo, bool interactable)
    {
        if (!IsShown)
        {
            return;
        }
        warningMessage.Value = warningInfo ?? "";
        inputEmail.Interactable = interactable;
        inputPass_0.Interactable = interactable;
        inputPass_1.Interactable = interactable;
        // The back button is not touched, so waiting for a reply does not disable it.
        signUpButton.Interactable = interactable;
    }

    public void Hide()
    {
        if (!IsShown)
        {
            return;
        }
        signUpButton.OnClick.RemoveAllListeners();
        tryButton.OnClick.RemoveAllListeners();
        FormFields.Unwire(inputEmail);
        FormFields.Unwire(inputPass_0);
        FormFields.Unwire(inputPass_1);
        rootObject.SetActive(false);
        _logger.LogHideView<AuthSignUpView>();
    }

    /// <summary>E-mail of at least five characters with an at sign, and two equal passwords of at least four.</summary>
    public static bool InputIsValid(string email, string pass0, string pass1) =>
        email.Length >= MinEmailLength
        && email.Contains('@', StringComparison.Ordinal)
        && string.Equals(pass0, pass1, StringComparison.Ordinal)
        && pass0.Length >= MinPasswordLength;

    protected override void Awake() => FormFields.HideOnCreate(rootObject);

    private void CheckAndSubmit(Action<string, string>? submit)
    {
        var email = inputEmail.Text;
        var pass = inputPass_0.Text;
        // Both passwords are compared here, but only one is handed on.
        if (InputIsValid(email, pass, inputPass_1.Text))
        {
            submit?.Invoke(email, pass);
        }
        else
        {
            // The submit action is not called, so no request starts; true leaves the form enabled
            // for another try.
            UpdateView(_uIPrefabsData.Message_passwordNotEqual, true);
        }
    }
}

/*
 * Drives the sign-in and sign-up screen on a headless host, with no controller or account server
 * behind it. The constructor injects the screen with a logger, an event aggregator and the UI
 * data, then shows it once; after that a test pushes it with the Show and Wait events and plays
 * the user through clicks, field text or scripted keys. What the screen asks for comes back
 * through the two button events, whose payloads land in _signIns and _signUps. xUnit builds a new
 * instance per test, so these lists, the preferences and the screen start fresh.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Storage;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Account;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Events;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Account;

/// <summary>The account screen alone: the template, its events and its own state.</summary>
public sealed class AuthScreenTests : IDisposable
{
    /// <summary>
    /// One text stands for each way the sign-up check can fail, so a test that sees it knows the
    /// input was refused but not for which reason.
    /// </summary>
    private const string NotEqual = "Passwords do not match, or an invalid email address was entered.";
    private const string AcceptRules = "By clicking on the registration button, you agree to the processing of personal data.";

    private readonly HeadlessHost _host = new();
    private readonly MemoryPreferences _preferences = new();
    private readonly LogProbe _log = new();
    private readonly UIPrefabsData _ui = new();
    private readonly MainMenu_EventAgregator _events = new();
    private readonly List<(string Email, string Password)> _signIns = new();
    private readonly List<(string Email, string Password)> _signUps = new();
    private readonly AuthUIView _screen;

    public AuthScreenTests()
    {
        // Set before the template is instantiated, so the screen reads and writes the stored email
        // in memory, where tests can preset it and count saves.
        _host.Preferences = _preferences;
        _events.Init(_log.Logger);
        // The event carries its value as an object; the cast fails the test if the screen sends
        // anything but an (email, password) pair.
        _events.ButtonSignInEvent.Register("test", value => _signIns.Add(((string, string))value!));
        _events.ButtonSignUpEvent.Register("test", value => _signUps.Add(((string, string))value!));
        _screen = AuthScreenTemplate.Template.Instantiate();
        // Injection has to come before Show, because the screen gets its logger, events and UI
        // data from here.
        IoCDI.Inject(_screen, new object[] { _log.Logger, _events, _ui });
        _screen.Show(Array.Empty<object>());
    }

    private AuthSignInView SignIn => _screen.authSignInView!;

    private AuthSignUpView SignUp => _screen.authSignUpView!;

    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
    }

    [Fact]
    public void The_screen_starts_with_nothing_visible_and_masks_every_password_field()
    {
        Assert.False(SignIn.IsShown);
        Assert.False(SignUp.IsShown);
        Assert.False(_screen.waitText!.gameObject.activeSelf);
        Assert.All(new[] { SignIn.inputPass!, SignUp.inputPass_0!, SignUp.inputPass_1! },
            field => Assert.Equal(InputContentType.Password, field.ContentType));
        Assert.Equal(InputContentType.Email, SignIn.inputEmail!.ContentType);
    }

    /// <summary>
    /// The rows mark the edges of the check. "a@bc" has an @ but four characters and fails, while "
    /// a@b " reaches five with its spaces and passes without a dot; "abcde" is long enough but
    /// lacks the @. Passwords need four characters and are compared with case, so "abcd" against
    /// "abcD" fails.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", "abcd", "abcd", true)]
    [InlineData("a@bc", "abcd", "abcd", false)]
    [InlineData("abcde", "abcd", "abcd", false)]
    [InlineData("a@b.c", "abc", "abc", false)]
    [InlineData("a@b.c", "abcd", "abcD", false)]
    [InlineData(" a@b ", "abcd", "abcd", true)]
    [InlineData("a@b.c", "", "", false)]
    public void Sign_up_checks_its_input_before_raising_anything(string email, string pass0, string pass1, bool raised)
    {
        _events.ShowSignUpWindow.CallEvent((AcceptRules, true));
        SignUp.inputEmail!.Text = email;
        SignUp.inputPass_0!.Text = pass0;
        SignUp.inputPass_1!.Text = pass1;

        SignUp.signUpButton!.Click();

        if (raised)
        {
            // Assert.Single also returns the element, so this checks both that one event was
            // raised and that it holds the email exactly as typed, spaces included.
            Assert.Equal((email, pass0), Assert.Single(_signUps));
            Assert.Equal(AcceptRules, SignUp.warningMessage!.Value);
        }
        else
        {
            Assert.Empty(_signUps);
            Assert.Equal(NotEqual, SignUp.warningMessage!.Value);
            // After a refusal the button must stay usable, or the user could not correct the input
            // and try again.
            Assert.True(SignUp.signUpButton.Interactable);
        }
    }

    /// <summary>
    /// Unlike sign-up, this form does no check of its own: the first click, with both fields empty,
    /// already raises ("", ""). The password travels in the event's value, so the logged event line
    /// has to mask it.
    /// </summary>
    [Fact]
    public void Sign_in_raises_whatever_the_fields_hold_and_the_event_line_hides_the_password()
    {
        _events.ShowSignInWindow.CallEvent(("", "", true));
        SignIn.signInButton!.Click();
        SignIn.inputEmail!.Text = "me@b.c";
        SignIn.inputPass!.Text = "hidden-pw-6";
        SignIn.signInButton.Click();

        Assert.Equal([("", ""), ("me@b.c", "hidden-pw-6")], _signIns);
        Assert.Contains(_log.Lines, line => line.Contains("Value: (me@b.c, ***)", StringComparison.Ordinal));
        // This also searches console lines written by tests running in parallel, so the password
        // must be a text that no other test logs.
        _log.AssertNowhere("hidden-pw-6");
    }

    [Fact]
    public void While_a_sign_in_waits_the_way_to_sign_up_still_works()
    {
        _events.ShowSignInWindow.CallEvent(("me@b.c", "", true));
        _events.WaitSignInWindow.CallEvent(null);

        Assert.Equal("Wait...", SignIn.warningMessage!.Value);
        Assert.Equal("me@b.c", SignIn.inputEmail!.Text);
        // The three flags are joined with "or", so a single control left usable fails the test.
        Assert.False(SignIn.inputEmail.Interactable || SignIn.inputPass!.Interactable || SignIn.signInButton!.Interactable);
        SignIn.tryButton!.Click();

        Assert.False(SignIn.IsShown);
        Assert.True(SignUp.IsShown);
        // The test never sends this text, so switching by the button must supply it without a
        // ShowSignUpWindow event from outside.
        Assert.Equal(AcceptRules, SignUp.warningMessage!.Value);
    }

    [Fact]
    public void Back_from_sign_up_shows_sign_in_with_the_stored_email()
    {
        // Stored after the screen was built and shown, so the form must read the preference when
        // the user goes back, not keep an earlier copy.
        _preferences.SetString("Email", "stored@b.c");
        _events.ShowSignUpWindow.CallEvent(("x", true));
        SignUp.tryButton!.Click();

        Assert.True(SignIn.IsShown);
        Assert.Equal("stored@b.c", SignIn.inputEmail!.Text);
        // The sign-up form was shown with "x"; no message may follow the user to the other form.
        Assert.Equal("", SignIn.warningMessage!.Value);
    }

    [Fact]
    public void Every_change_of_the_sign_in_email_is_stored_including_one_put_there_by_the_controller()
    {
        _events.ShowSignInWindow.CallEvent(("first@b.c", "", true));
        Assert.Equal("first@b.c", _preferences.GetString("Email"));
        // Taken after the event has filled the field, so that only the two edits below are
        // counted.
        var saves = _preferences.SaveCount;

        SignIn.inputEmail!.CaretPosition = SignIn.inputEmail.Text.Length;
        SignIn.inputEmail.Insert("x");
        SignIn.inputEmail.Backspace();

        Assert.Equal("first@b.c", _preferences.GetString("Email"));
        Assert.Equal(saves + 2, _preferences.SaveCount);
    }

    /// <summary>
    /// A second listener on the button would raise one click twice, and a second one on the email
    /// field would save each change twice. Showing a form must therefore replace its listeners, and
    /// showing the other form must remove them, which is why the sign-in button ends at zero.
    /// </summary>
    [Fact]
    public void Showing_a_visible_form_again_rebuilds_its_wiring_without_doubling_it()
    {
        for (var i = 0; i < 3; i++)
        {
            _events.ShowSignInWindow.CallEvent(("", "", true));
        }
        Assert.Equal(1, SignIn.signInButton!.OnClick.ListenerCount);
        Assert.Equal(1, SignIn.inputEmail!.OnValueChanged.ListenerCount);

        _events.ShowSignUpWindow.CallEvent(("", true));
        _events.ShowSignUpWindow.CallEvent(("", true));
        Assert.Equal(1, SignUp.signUpButton!.OnClick.ListenerCount);
        Assert.Equal(0, SignIn.signInButton.OnClick.ListenerCount);
        Assert.False(SignIn.IsShown);
    }

    /// <summary>
    /// The first row holds a real line break, the second a backslash followed by the letter n, as a
    /// message typed into a data field may. Both must come out as the same two lines.
    /// </summary>
    [Theory]
    [InlineData("Attempt to authorize a saved session.\nWait...")]
    [InlineData("Attempt to authorize a saved session.\\nWait...")]
    public void The_wait_label_shows_the_stored_sign_in_message_on_two_lines(string message)
    {
        // Changed after the constructor has shown the screen, so the message has to be read later
        // than that.
        _ui.Message_waitJwtLogIn = message;
        _events.ShowSignInWindow.CallEvent(("", "", true));

        _events.WaitSignInWithJWTWindow.CallEvent(null);

        Assert.False(SignIn.IsShown);
        Assert.True(_screen.waitText!.gameObject.activeSelf);
        Assert.Equal("Attempt to authorize a saved session.\nWait...", _screen.waitText.Value);
    }

    [Fact]
    public void Hide_leaves_nothing_visible_and_stops_listening_to_the_show_events()
    {
        _events.ShowSignInWindow.CallEvent(("", "", true));
        _screen.Hide();
        // Raised again after Hide: if the screen were still registered, this would bring the form
        // back.
        _events.ShowSignInWindow.CallEvent(("", "", true));

        Assert.False(SignIn.IsShown);
        Assert.Equal(0, _events.ShowSignInWindow.Count);
        Assert.Equal(0, _events.ShowSignUpWindow.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_form_fits_its_card_on_the_portrait_canvas_with_no_widget_over_another(bool signIn)
    {
        if (signIn)
        {
            _events.ShowSignInWindow.CallEvent(("", "", true));
        }
        else
        {
            _events.ShowSignUpWindow.CallEvent(("", true));
        }
        var card = signIn ? SignIn.rootObject! : SignUp.rootObject!;
        var cardRect = card.GetComponent<RectTransform>()!.Rect;
        // Takes the card's direct children, each of which must have a RectTransform; their
        // rectangles are compared with the card's as they are, without conversion.
        var widgets = card.transform.Children.Select(child => child.gameObject.GetComponent<RectTransform>()!.Rect).ToList();

        Assert.True(cardRect.X >= 0 && cardRect.Y >= 0 && cardRect.Right <= 1080 && cardRect.Bottom <= 1920, $"card {cardRect}");
        Assert.All(widgets, r => Assert.True(r.X >= cardRect.X && r.Y >= cardRect.Y && r.Right <= cardRect.Right && r.Bottom <= cardRect.Bottom, $"{r} in {cardRect}"));
        for (var i = 0; i < widgets.Count; i++)
        {
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                // Two rectangles overlap when they cross on both axes. The comparisons are strict,
                // so widgets that share an edge, one ending at 100 and the next starting at 100,
                // pass. Starting j at i + 1 visits each pair once.
                Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void On_the_keyboard_Tab_goes_from_field_to_field_and_Enter_signs_in()
    {
        _events.ShowSignInWindow.CallEvent(("", "", true));
        _host.UI.Focus(SignIn.inputEmail);

        TypeAndPress("me@b.c", Key.Tab);
        Assert.Same(SignIn.inputPass, _host.UI.FocusedField);
        TypeAndPress("pass", Key.Enter);

        Assert.Equal([("me@b.c", "pass")], _signIns);
    }

    /// <summary>
    /// Enter must go through the same check as the button: "pass" and "pasS" differ in case, so
    /// nothing is raised. Once that is corrected, Enter raises the event from the email field too,
    /// not just from the last one.
    /// </summary>
    [Fact]
    public void Enter_in_the_sign_up_form_runs_its_input_check()
    {
        _events.ShowSignUpWindow.CallEvent(("", true));
        _host.UI.Focus(SignUp.inputEmail);
        TypeAndPress("me@b.c", Key.Tab);
        TypeAndPress("pass", Key.Tab);
        TypeAndPress("pasS", Key.Enter);

        Assert.Empty(_signUps);
        Assert.Equal(NotEqual, SignUp.warningMessage!.Value);

        SignUp.inputPass_1!.Text = "pass";
        _host.UI.Focus(SignUp.inputEmail);
        // No text is typed, so the email keeps its value from the first round.
        TypeAndPress("", Key.Enter);
        Assert.Equal([("me@b.c", "pass")], _signUps);
    }

    [Fact]
    public void Enter_does_nothing_while_a_sign_in_waits()
    {
        _events.ShowSignInWindow.CallEvent(("me@b.c", "", true));
        // Focus is given before the wait begins, so the test covers a user who was already in the
        // password field when the form was locked.
        _host.UI.Focus(SignIn.inputPass);
        _events.WaitSignInWindow.CallEvent(null);

        TypeAndPress("pass", Key.Enter);

        Assert.Empty(_signIns);
    }

    /// <summary>
    /// Text and key are queued together and handled in one frame. The tests rely on the text
    /// reaching the focused field before the key acts; otherwise Tab would move the focus first and
    /// the text would land in the next field.
    /// </summary>
    private void TypeAndPress(string text, Key key)
    {
        _host.ScriptedInput.Type(text);
        _host.ScriptedInput.TapKey(key);
        _host.Step();
    }
}

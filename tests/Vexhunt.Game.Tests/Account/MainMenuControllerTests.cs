/*
 * Runs the main menu together with the account services, the state machine and the screen, with
 * only the HTTP server scripted. Starting the rig enters the menu, which first tries the stored
 * refresh token; if that is refused, the sign-in form appears and the tests go on from there
 * through its widgets. A successful sign-in is recognised by the network state reaching
 * TCP_Connect. Replies are swapped between steps, so the scripted answer must be set before the
 * click that sends the request.
 */
using Vexhunt.Game.Account;
using Vexhunt.Game.Core;

namespace Vexhunt.Game.Tests.Account;

public class MainMenuControllerTests
{
    private const string JwtOld = "Last session closed, please login again using your email address and password.";
    private const string AllowLogin = "Now you can login.";
    private const string Disconnected = "You have been disconnected from the server. Try to login again.";

    /// <summary>
    /// Being shown is not enough, because the form stays visible while a sign-in runs; the button
    /// is usable again only once the answer has been handled.
    /// </summary>
    private static void WaitForSignInForm(AccountRig rig) =>
        rig.WaitFor(() => rig.SignInForm.IsShown && rig.SignInForm.signInButton!.Interactable, "the sign-in form, ready");

    [Fact]
    public void First_start_with_nothing_stored_tries_an_empty_token_then_shows_the_form_without_warning()
    {
        using var rig = new AccountRig();
        rig.Http.Always("""{"verify":false,"description":"Unknown token"}""");

        rig.Start();
        // Checked before a frame is stepped: entering the menu puts up the wait label straight
        // away.
        Assert.True(rig.Screen.waitText!.gameObject.activeSelf, "the wait label shows while the stored sign-in runs");
        Assert.Equal("Attempt to authorize a saved session.\nWait...", rig.Screen.waitText.Value);
        WaitForSignInForm(rig);

        // With nothing stored, the request is still sent, with an empty token. Its refusal is
        // logged but gives no warning on the form, since there is no known email either.
        Assert.Equal("http://127.0.0.1:8081/gapi/v1/login?refresh_token=", Assert.Single(rig.Http.Urls));
        Assert.False(rig.Screen.waitText.gameObject.activeSelf);
        Assert.Equal("", rig.SignInForm.warningMessage!.Value);
        Assert.Equal("", rig.SignInForm.inputEmail!.Text);
        Assert.False(rig.Auth.FirstStartUp);
        Assert.Contains("LOG [MainMenuController]: Login error: Unknown token.", rig.Log.Lines);
    }

    [Fact]
    public void A_refused_stored_sign_in_for_a_known_email_says_the_session_closed()
    {
        using var rig = new AccountRig();
        rig.Preferences.SetString("Email", "known@b.c");
        rig.Preferences.SetProtectedString("RefreshToken", "ref-old-4");
        rig.Http.Always("""{"verify":false,"description":"expired"}""");

        rig.Start();
        WaitForSignInForm(rig);

        Assert.EndsWith("refresh_token=ref-old-4", Assert.Single(rig.Http.Urls));
        Assert.Equal("known@b.c", rig.SignInForm.inputEmail!.Text);
        // A stored email changes the outcome of the same refusal: the form explains that the
        // session closed, and does not show the server's own "expired".
        Assert.Equal(JwtOld, rig.SignInForm.warningMessage!.Value);
        rig.Log.AssertNowhere("ref-old-4");
    }

    /// <summary>
    /// The stored token is replaced only by one that is present and not empty. With ref-keep-8
    /// stored, a reply bringing ref-new-8 replaces it, while a missing or empty member leaves
    /// ref-keep-8 in place.
    /// </summary>
    [Theory]
    [InlineData(",\"refresh_token\":\"ref-new-8\"", "ref-new-8")]
    [InlineData("", "ref-keep-8")]
    [InlineData(",\"refresh_token\":\"\"", "ref-keep-8")]
    public void An_accepted_stored_sign_in_opens_the_link_and_stores_the_new_token_it_brings_or_keeps_the_old_one(string refreshMember, string stored)
    {
        using var rig = new AccountRig();
        rig.Preferences.SetProtectedString("RefreshToken", "ref-keep-8");
        rig.Http.Always("{\"verify\":true,\"access_token\":\"acc-jwt-8\",\"id\":3" + refreshMember + "}");

        rig.Start();
        rig.WaitFor(() => rig.StateMachine.CurrentNetworkState == StateMachine.NetworkState.TCP_Connect, "TCP_Connect");

        Assert.Equal(stored, rig.Preferences.GetProtectedString("RefreshToken"));
        Assert.Equal("", rig.Preferences.GetString("RefreshToken"));
        Assert.Contains("LOG [MainMenuController]: Ok: ***.", rig.Log.Lines);
        rig.Log.AssertNowhere("ref-keep-8", "acc-jwt-8", "ref-new-8");
    }

    [Fact]
    public void A_password_sign_in_stores_the_refresh_token_protected_and_opens_the_link()
    {
        using var rig = new AccountRig();
        // This refusal answers the automatic attempt with the stored token, so that the form comes
        // up; the reply for the password sign-in is set afterwards.
        rig.Http.Always("""{"verify":false}""");
        rig.Start();
        WaitForSignInForm(rig);
        rig.Http.Always("""{"verify":true,"access_token":"acc-pw-2","refresh_token":"ref-pw-2","mail":"me@b.c"}""");

        rig.SignInForm.inputEmail!.Text = "me@b.c";
        rig.SignInForm.inputPass!.Text = "pass-pw-2";
        rig.SignInForm.signInButton!.Click();
        Assert.Equal("Wait...", rig.SignInForm.warningMessage!.Value);
        Assert.False(rig.SignInForm.inputPass.Interactable);
        rig.WaitFor(() => rig.StateMachine.CurrentNetworkState == StateMachine.NetworkState.TCP_Connect, "TCP_Connect");

        Assert.Equal("ref-pw-2", rig.Preferences.GetProtectedString("RefreshToken"));
        Assert.Equal("", rig.Preferences.GetString("RefreshToken"));
        Assert.Equal("me@b.c", rig.Preferences.GetString("Email"));
        Assert.Contains("LOG [MainMenuController]: Access_token: ***.", rig.Log.Lines);
        rig.Log.AssertNowhere("acc-pw-2", "ref-pw-2", "pass-pw-2");
    }

    /// <summary>
    /// Three ways to fail: verified but with an empty access token, refused although a token is
    /// present, and an unreadable reply. The menu therefore asks for both verify and a token, where
    /// Auth's own success flag needs only verify.
    /// </summary>
    [Theory]
    [InlineData("""{"verify":true,"access_token":"","description":"No token"}""", "No token")]
    [InlineData("""{"verify":false,"access_token":"acc-x","description":"Wrong password"}""", "Wrong password")]
    [InlineData("not json", "The server is currently unavailable, please try again later.")]
    public void A_failed_password_sign_in_shows_the_description_and_keeps_the_typed_email(string reply, string warning)
    {
        using var rig = new AccountRig();
        rig.Http.Always("""{"verify":false}""");
        rig.Start();
        WaitForSignInForm(rig);
        rig.Http.Always(reply);

        rig.SignInForm.inputEmail!.Text = "typed@b.c";
        rig.SignInForm.signInButton!.Click();
        WaitForSignInForm(rig);

        Assert.Equal(warning, rig.SignInForm.warningMessage!.Value);
        Assert.Equal("typed@b.c", rig.SignInForm.inputEmail.Text);
        Assert.Equal(StateMachine.NetworkState.WaitingForLogin, rig.StateMachine.CurrentNetworkState);
        Assert.Contains("LOG [MainMenuController]: Login error: " + warning + ".", rig.Log.Lines);
        Assert.False(rig.Preferences.HasKey("RefreshToken"));
    }

    /// <summary>
    /// Sign-up needs verify and a description that equals "success" once outer whitespace and case
    /// are ignored. " SUCCESS " and "\tSuccess\n" pass, while "success!" does not, and the right
    /// word without verify fails too.
    /// </summary>
    [Theory]
    [InlineData(true, " SUCCESS ", true)]
    [InlineData(true, "success", true)]
    [InlineData(true, "\tSuccess\n", true)]
    [InlineData(true, "success!", false)]
    [InlineData(true, "", false)]
    [InlineData(false, "success", false)]
    public void Sign_up_succeeds_only_on_the_word_success(bool verify, string description, bool succeeds)
    {
        using var rig = new AccountRig();
        // Differs from the address registered below, so the test shows that the sign-in form is
        // filled with the new email and not the stored one.
        rig.Preferences.SetString("Email", "stored@b.c");
        rig.Http.Always("""{"verify":false}""");
        rig.Start();
        WaitForSignInForm(rig);
        rig.SignInForm.tryButton!.Click();
        Assert.True(rig.SignUpForm.IsShown);
        rig.Http.Always(System.Text.Json.JsonSerializer.Serialize(new { verify, description }));

        rig.SignUpForm.inputEmail!.Text = "new@b.c";
        rig.SignUpForm.inputPass_0!.Text = "pass1";
        rig.SignUpForm.inputPass_1!.Text = "pass1";
        rig.SignUpForm.signUpButton!.Click();
        Assert.Equal("Wait...", rig.SignUpForm.warningMessage!.Value);
        // Ends on either answer: success brings up the sign-in form, and a refusal makes the
        // sign-up button usable again.
        rig.WaitFor(() => rig.SignInForm.IsShown || rig.SignUpForm.signUpButton.Interactable, "the answer on screen");

        if (succeeds)
        {
            Assert.True(rig.SignInForm.IsShown);
            Assert.Equal("new@b.c", rig.SignInForm.inputEmail!.Text);
            Assert.Equal(AllowLogin, rig.SignInForm.warningMessage!.Value);
            Assert.Equal(StateMachine.NetworkState.Unauthorized_MailPass, rig.StateMachine.CurrentNetworkState);
            Assert.Contains("LOG [MainMenuController]: Ok: " + description + ".", rig.Log.Lines);
        }
        else
        {
            Assert.True(rig.SignUpForm.IsShown);
            Assert.Equal(description, rig.SignUpForm.warningMessage.Value);
            Assert.Contains("LOG [MainMenuController]: Login error: " + description + ".", rig.Log.Lines);
        }
    }

    [Fact]
    public void A_lost_link_brings_back_the_sign_in_form_with_the_stored_email_and_the_disconnect_message()
    {
        using var rig = new AccountRig();
        rig.Preferences.SetString("Email", "me@b.c");
        rig.Http.Always("""{"verify":false}""");
        rig.Start();
        WaitForSignInForm(rig);
        rig.StateMachine.ChangeGameState(StateMachine.GameState.GameScene);
        rig.Host.Step();

        rig.StateMachine.ChangeNetworkState(StateMachine.NetworkState.TCP_Disconnected);
        rig.Host.Step();

        Assert.Single(rig.Host.Scene.FindAll<AuthUIView>());
        Assert.True(rig.SignInForm.IsShown);
        Assert.Equal("me@b.c", rig.SignInForm.inputEmail!.Text);
        Assert.Equal(Disconnected, rig.SignInForm.warningMessage!.Value);
        Assert.Equal(StateMachine.NetworkState.Unauthorized_MailPass, rig.StateMachine.CurrentNetworkState);
        // The one request is the stored-token attempt from the start. Coming back after a lost
        // link shows the form directly, without trying the token again.
        Assert.Single(rig.Http.Urls);
    }

    [Fact]
    public void Init_twice_builds_one_screen_and_dispose_takes_it_away()
    {
        using var rig = new AccountRig();
        rig.Http.Always("""{"verify":false}""");
        rig.Start();
        // Start has already initialised the menu, so this is the second Init and must not add
        // another screen. The second Dispose below must likewise do nothing, which the single
        // "Deinitialized." line confirms.
        rig.Menu.Init(Array.Empty<object>());
        rig.Host.Step();
        Assert.Single(rig.Host.Scene.FindAll<AuthUIView>());

        rig.Menu.Dispose();
        rig.Menu.Dispose();
        rig.Host.Step();

        Assert.Empty(rig.Host.Scene.FindAll<AuthUIView>());
        Assert.Single(rig.Log.LinesOf<MainMenuController>(), line => line.EndsWith("Deinitialized.", StringComparison.Ordinal));
    }
}

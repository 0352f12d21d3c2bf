/*
 * Drives the account forms from end to end and compares what the player sees with what the account
 * server itself answers. LivePlayer types into the forms and steps its own game until an outcome
 * shows, while LiveServers sends requests directly, outside the game, as a cross-check.
 * Preferences on disk carry the e-mail and refresh token from one run to the next, so the tests
 * read or change them around a restart. The base class starts fresh servers for each case, so no
 * account carries over.
 */
using Vexhunt.Game.Account;
using Vexhunt.Game.Core;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>Sign-up and sign-in through the real forms against the real account and game servers.</summary>
public sealed class AccountFlowTests : LiveServersTest
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Form
    {
        SignIn,
        SignUp,
    }

    [Fact]
    public void Sign_up_and_sign_in_through_the_forms_reach_the_game_scene_and_the_next_start_signs_in_by_itself()
    {
        var player = NewPlayer();
        player.WaitForSignInForm();
        Assert.Equal("", player.SignInForm.warningMessage!.Value);

        player.SignUpAndIn("first@vexhunt.test", "first-pass-1");
        var stored = player.StoredPreferences();
        Assert.Equal("first@vexhunt.test", stored.GetString(MainMenuController.EmailPreference));
        Assert.NotEqual("", stored.GetProtectedString(MainMenuController.RefreshTokenPreference));

        player.Restart();
        // Waiting for either outcome lets a refused token fail at once with the form's warning
        // instead of running into the time-out.
        player.WaitFor(() => player.InGameScene || player.SignInFormReady, "the stored sign-in");
        Assert.True(player.InGameScene, "The stored sign-in was refused: " + player.SignInWarning);
        // Log receives a run's lines only when that run stops, so this has to come before the
        // search.
        player.Stop();
        Assert.Contains(player.Log, line => line.StartsWith("LOG [Auth]: HTTP STATUS: Verify user id: ", StringComparison.Ordinal));
    }

    /// <summary>Requests the forms let through and the server refuses.</summary>
    public static TheoryData<Form, string, string> Refused => new()
    {
        { Form.SignIn, "known@vexhunt.test", "not-the-password" },
        { Form.SignIn, "nobody@vexhunt.test", "known-pass-1" },
        { Form.SignUp, "known@vexhunt.test", "another-pass" },
        { Form.SignUp, "two words@vexhunt.test", "known-pass-1" },
        { Form.SignUp, "long@vexhunt.test", new string('p', 129) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_request_shows_the_servers_description_on_its_form(Form form, string email, string password)
    {
        // Gives the known address an owner, which the wrong-password and already-registered cases
        // depend on.
        var registered = await Servers.SignUpDirectlyAsync("known@vexhunt.test", "known-pass-1");
        Assert.True(registered.GetProperty("verify").GetBoolean());
        var player = NewPlayer();

        string shown;
        if (form == Form.SignIn)
        {
            player.SubmitSignIn(email, password);
            player.WaitForSignInForm();
            shown = player.SignInForm.warningMessage!.Value;
            Assert.Equal(StateMachine.GameState.MainMenu_Auth, player.StateMachine.MainState);
        }
        else
        {
            player.SubmitSignUp(email, password);
            Assert.True(player.SignUpForm.IsShown, "the sign-up form stays up");
            shown = player.SignUpForm.warningMessage!.Value;
        }

        // Signing in with the first password shows that a refused sign-up with another-pass did
        // not replace it.
        var direct = await Servers.SignInDirectlyAsync("known@vexhunt.test", "known-pass-1");
        Assert.True(direct.GetProperty("verify").GetBoolean(), "the owner's account is untouched");
        // Repeats the refused request outside the game and takes the server's own description as
        // the expected text, so no wording is fixed here. It relies on the server giving the same
        // answer twice.
        var expected = form == Form.SignIn
            ? (await Servers.SignInDirectlyAsync(email, password)).GetProperty("description").GetString()
            : (await Servers.SignUpDirectlyAsync(email, password)).GetProperty("description").GetString();
        // Two blank texts would also be equal, so a blank description has to fail first.
        Assert.False(string.IsNullOrWhiteSpace(expected));
        Assert.Equal(expected, shown);
        Assert.Equal("", player.StoredPreferences().GetProtectedString(MainMenuController.RefreshTokenPreference));
    }

    [Fact]
    public void A_stored_token_the_server_does_not_know_shows_the_form_with_the_session_closed_and_the_stored_email()
    {
        var player = NewPlayer();
        player.WaitForSignInForm();

        // The callback runs after the old run has stopped, and its changes are saved before the
        // new one starts, so the new run finds the unknown token on disk.
        player.Restart(stored =>
        {
            stored.SetString(MainMenuController.EmailPreference, "returning@vexhunt.test");
            stored.SetProtectedString(MainMenuController.RefreshTokenPreference, "a-token-this-server-never-issued");
        });
        player.WaitForSignInForm();

        Assert.Equal(player.Ui.Message_jwtOld, player.SignInForm.warningMessage!.Value);
        Assert.Equal("returning@vexhunt.test", player.SignInForm.inputEmail!.Text);
    }

    [Theory]
    [InlineData(Form.SignIn)]
    [InlineData(Form.SignUp)]
    public async Task With_the_servers_down_the_form_says_the_server_is_unavailable(Form form)
    {
        var player = NewPlayer();
        player.WaitForSignInForm();
        // Stopped only once the form is ready, so the outage meets the submitted request and not
        // the start of the game.
        await Servers.Servers.StopAsync();

        string shown;
        if (form == Form.SignIn)
        {
            player.SubmitSignIn("down@vexhunt.test", "down-pass-1");
            // SubmitSignIn returns right after the click, unlike SubmitSignUp, which waits for the
            // answer itself.
            player.WaitForSignInForm();
            shown = player.SignInForm.warningMessage!.Value;
        }
        else
        {
            player.SubmitSignUp("down@vexhunt.test", "down-pass-1");
            shown = player.SignUpForm.warningMessage!.Value;
        }

        Assert.Equal(player.Ui.Message_serverDown, shown);
        Assert.Equal(StateMachine.GameState.MainMenu_Auth, player.StateMachine.MainState);
    }

    /// <summary>
    /// The pairs hold characters that mean something in a query. Sent unescaped, a&amp;b=c#d+e f
    /// would end at a, and 100%25 would arrive as 100%. The direct sign-in writes a space as +
    /// while the game encodes it differently, and both must decode to the same password.
    /// </summary>
    [Theory]
    [InlineData("amp@vexhunt.test", "a&b=c#d+e f")]
    [InlineData("spaces@vexhunt.test", "  spaced  out  ")]
    [InlineData("percent@vexhunt.test", "100%25 + 1%2B&")]
    [InlineData("plus+tag@vexhunt.test", "ü€ 😀 &#+?/")]
    public async Task Query_characters_in_the_password_and_email_reach_the_server_as_typed(string email, string password)
    {
        var player = NewPlayer();

        player.SignUpAndIn(email, password);

        var direct = await Servers.SignInDirectlyAsync(email, password);
        Assert.True(direct.GetProperty("verify").GetBoolean(), "the server holds exactly the typed password");
        Assert.Equal(email, direct.GetProperty("mail").GetString());
    }
}

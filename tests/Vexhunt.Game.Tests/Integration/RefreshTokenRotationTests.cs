/*
 * Runs a live player through several starts and compares the refresh token in its stored
 * preferences from one start to the next. SignUpAndIn leaves the first token, and RestartSignedIn
 * must reach the game scene before StoredToken is read again. The second test writes older tokens
 * back through the Restart callback and expects the sign-in form with a warning.
 */
using Vexhunt.Game.Account;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>The stored sign-in over several starts: the server hands out a new refresh token on every use and ends the session when a retired one comes back.</summary>
public sealed class RefreshTokenRotationTests : LiveServersTest
{
    private const string Email = "rotating@vexhunt.test";
    private const string Password = "rotating-pass-1";

    private static string StoredToken(LivePlayer player) =>
        player.StoredPreferences().GetProtectedString(MainMenuController.RefreshTokenPreference);

    /// <summary>
    /// Waits for either outcome, because a refused token ends at the sign-in form. Waiting for the
    /// game scene alone would lose the warning that the assertion puts in its message.
    /// </summary>
    private static void RestartSignedIn(LivePlayer player, int start)
    {
        player.Restart();
        player.WaitFor(() => player.InGameScene || player.SignInFormReady, "the stored sign-in");
        Assert.True(player.InGameScene, $"Start {start} was refused: {player.SignInWarning}");
    }

    [Fact]
    public void Every_start_signs_in_with_the_token_the_last_one_stored_and_stores_a_new_one()
    {
        var player = NewPlayer();
        player.SignUpAndIn(Email, Password);
        var tokens = new List<string> { StoredToken(player) };

        for (var start = 2; start <= 4; start++)
        {
            RestartSignedIn(player, start);
            tokens.Add(StoredToken(player));
        }

        Assert.DoesNotContain("", tokens);
        // Four tokens are compared, one from the sign-up and three from starts 2 to 4. Distinct
        // also catches a token that comes back after a gap.
        Assert.Equal(tokens.Count, tokens.Distinct().Count());
    }

    [Fact]
    public void A_retired_token_presented_again_is_refused_and_ends_the_session_of_the_newest_one_too()
    {
        var player = NewPlayer();
        player.SignUpAndIn(Email, Password);
        var retired = StoredToken(player);
        RestartSignedIn(player, 2);
        var newest = StoredToken(player);
        Assert.NotEqual(retired, newest);

        // A copy of the profile from before the last start, as a stolen or restored one would be.
        player.Restart(stored => stored.SetProtectedString(MainMenuController.RefreshTokenPreference, retired));
        player.WaitForSignInForm();
        Assert.Equal(player.Ui.Message_jwtOld, player.SignInForm.warningMessage!.Value);
        Assert.Equal(Email, player.SignInForm.inputEmail!.Text);

        // This token has not been presented before, so its refusal comes from the replay of the
        // retired one.
        player.Restart(stored => stored.SetProtectedString(MainMenuController.RefreshTokenPreference, newest));
        player.WaitForSignInForm();
        Assert.Equal(player.Ui.Message_jwtOld, player.SignInForm.warningMessage!.Value);

        player.SubmitSignIn(null, Password);
        player.WaitForGameScene();
        Assert.NotEqual(newest, StoredToken(player));
    }
}

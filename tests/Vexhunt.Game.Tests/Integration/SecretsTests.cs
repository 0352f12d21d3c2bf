/*
 * Drives one player through sign-up, sign-in and a restart against live servers, gathering each
 * access and refresh token as it becomes readable. The player is then stopped, and the gathered
 * values are searched for in the logs and in the raw and decoded text of the preferences file.
 * Tokens must be collected while the session that holds them is running, so the order of steps
 * matters. The closing checks look for the masked lines, so that a log which recorded nothing
 * cannot pass.
 */
using System.Text;
using System.Text.Json;
using Vexhunt.Game.Account;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>After real sign-ins, the password and the tokens are nowhere a person could read them.</summary>
public sealed class SecretsTests : LiveServersTest
{
    private const string Email = "quiet@vexhunt.test";
    /// <summary>
    /// The space, ampersand, hash and plus make the encoded forms differ: percent-encoding gives
    /// Known%20pass%26word%231%2B, form-encoding Known+pass%26word%231%2B.
    /// </summary>
    private const string Password = "Known pass&word#1+";

    [Fact]
    public void No_password_or_token_shows_in_any_log_or_in_the_stored_profile_after_sign_up_sign_in_and_a_stored_sign_in()
    {
        var player = NewPlayer();
        player.SignUpAndIn(Email, Password);
        var accessTokens = new List<string> { player.AccessToken };
        var stored = player.StoredPreferences();
        var refreshTokens = new List<string>
        {
            stored.GetProtectedString(MainMenuController.RefreshTokenPreference),
            stored.GetProtectedString(Auth.RefreshTokenPreference),
        };
        player.Restart();
        player.WaitForGameScene();
        accessTokens.Add(player.AccessToken);
        // Read again after the restart, so that a token replaced during the stored sign-in is
        // searched for along with the earlier ones.
        refreshTokens.Add(player.StoredPreferences().GetProtectedString(MainMenuController.RefreshTokenPreference));
        player.Stop();

        var secrets = Secrets.FormsOf(Password).Concat(accessTokens).Concat(refreshTokens).ToList();
        AssertInNoLog(secrets, player);
        var file = File.ReadAllBytes(player.PreferencesFile);
        // A JSON-escaped secret would not match in the raw text, so the decoded entries are
        // searched as well.
        Secrets.AssertAbsent("The preferences file", [Encoding.UTF8.GetString(file), .. StoredTexts(file)], secrets);

        // The lines that would carry them were written, masked.
        Assert.Contains(player.Log, line => line.Contains("&pass=***", StringComparison.Ordinal));
        Assert.Contains(player.Log, line => line.Contains("?refresh_token=***", StringComparison.Ordinal));
        Assert.Contains(player.Log, line => line.Contains("TCP SEND: auth{\"access_token\":\"***\"}", StringComparison.Ordinal));
        // The servers name the account by its number, never by its e-mail address.
        Assert.Contains(Servers.LogLines, line => line.Contains(" registered", StringComparison.Ordinal));
        Assert.DoesNotContain(Servers.LogLines, line => line.Contains(Email, StringComparison.Ordinal));
    }

    /// <summary>Every member name and value of the preferences file, JSON escapes undone.</summary>
    private static List<string> StoredTexts(byte[] file)
    {
        using var json = JsonDocument.Parse(file);
        var texts = new List<string>();
        foreach (var entry in json.RootElement.EnumerateObject())
        {
            texts.Add(entry.Name);
            texts.Add(entry.Value.GetProperty("v").GetString()!);
        }
        // Proves that the parse reached the token's entry; otherwise an empty list would pass the
        // search unnoticed.
        Assert.Contains(MainMenuController.RefreshTokenPreference, texts);
        return texts;
    }
}

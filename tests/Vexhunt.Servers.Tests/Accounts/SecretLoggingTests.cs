/*
 * Runs one test server through sign-up, token refresh, refused passwords, odd HTTP requests and
 * game sign-ins, then searches the complete log text for the secrets used on the way. All steps
 * share one account, and the log is read only after the servers have stopped. Some expected log
 * lines are asserted first, so the search cannot pass merely because nothing was logged.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class SecretLoggingTests
{
    [Fact]
    public async Task No_password_token_or_e_mail_address_reaches_the_log()
    {
        // The fourth wrong password for the e-mail is refused, so the line about refused attempts is checked too.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerEmailAndAddress = new(Burst: 3, RefillEvery: TimeSpan.FromMinutes(1)),
        });
        // The characters &, # and + change when escaped for a URL, so the raw and escaped forms
        // differ and both are searched for.
        const string password = "Sup3r&Secret#Pass+word";
        AccountClient api = servers.Accounts;
        JsonElement signedIn = await api.SignUpAndInAsync("quiet@example.com", password);
        string refreshToken = signedIn.GetProperty("refresh_token").GetString()!;
        JsonElement refreshed = await api.RefreshAsync(refreshToken);
        await api.RefreshAsync(refreshToken); // a reuse, which logs a warning
        for (int guess = 0; guess < 3; guess++)
        {
            // A wrong guess starts with the real password, so logging a failed guess would trip
            // the search too.
            await api.LoginAsync("quiet@example.com", password + "wrong");
        }
        // Three guesses have used up the burst of 3 and a refill takes a minute, so even the right
        // password is refused here.
        JsonElement throttled = await api.LoginAsync("quiet@example.com", password);
        Assert.StartsWith("Too many attempts", throttled.GetProperty("description").GetString());
        (await api.GetRawAsync("/gapi/v1/nowhere?pass=" + Uri.EscapeDataString(password))).Dispose();
        (await api.GetRawAsync($"/gapi/v1/login?lat=40&lon=40&mail=x@y.z&pass={Uri.EscapeDataString(password)}{new string('x', 9_000)}")).Dispose();
        string accessToken = refreshed.GetProperty("access_token").GetString()!;
        (GameClient game, _) = await GameClient.JoinAsync(servers.Servers.GamePort, accessToken);
        game.Dispose();
        using GameClient refused = await GameClient.ConnectAsync(servers.Servers.GamePort);
        // The tampered line still contains the whole valid token, so a log of the rejected line
        // would be found as well.
        await refused.SendAsync(GameClient.AuthLine(accessToken + "tampered"));
        await refused.ReceiveAnswerAsync();
        // Stopping first means that lines written during shutdown are part of the searched text.
        await servers.Servers.StopAsync();

        string log = servers.AllLogText();
        int accountId = signedIn.GetProperty("id").GetInt32();
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Id.Id == 1000 && record.Message == $"account {accountId} registered");
        Assert.Contains($"account {accountId} signed in", log);
        Assert.Contains("too many password attempts", log);
        string[] secrets =
        [
            "quiet@example.com", "quiet%40example.com", password, Uri.EscapeDataString(password), refreshToken, accessToken,
            signedIn.GetProperty("access_token").GetString()!, refreshed.GetProperty("refresh_token").GetString()!,
        ];
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, log));
    }
}

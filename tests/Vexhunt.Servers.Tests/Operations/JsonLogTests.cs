/*
 * Runs the server as a separate process with JSON logging, drives it through good and bad
 * sign-ins, token refreshes, an unknown path and a forged game login, then stops it and reads what
 * it printed. Every output line must parse as a JSON object, and none may hold the password or a
 * token, either raw or once decoded. The expected log messages are checked too, so that an empty
 * log cannot pass.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Operations;

public sealed class JsonLogTests
{
    [Fact]
    public async Task Json_logs_are_one_object_per_line_and_carry_no_password_token_or_query_value()
    {
        // The characters &, # and + change under URL escaping (%26, %23, %2B), so the raw and the
        // escaped password are two different texts to search for.
        const string password = "Sup3r&Secret#Pass+word";
        using var data = new TestDataFolder();
        using ServerProcess server = await ServerProcess.StartAsync(data.Path, "--log-format", "json");
        using var api = new AccountClient(new Uri(server.AccountUrl!).Port);
        JsonElement signedIn = await api.SignUpAndInAsync("json@example.com", password);
        string refreshToken = signedIn.GetProperty("refresh_token").GetString()!;
        string accessToken = signedIn.GetProperty("access_token").GetString()!;
        // The wrong password starts with the real one, so logging the attempted value would also
        // be caught by the search for the real password.
        await api.LoginAsync("json@example.com", password + "wrong");
        await api.RefreshAsync(refreshToken);
        // The same refresh token is sent a second time on purpose, to bring the refusal of a used
        // token into the log.
        await api.RefreshAsync(refreshToken);
        (await api.GetRawAsync("/gapi/v1/nowhere?pass=" + Uri.EscapeDataString(password))).Dispose();
        (GameClient player, _) = await GameClient.JoinAsync(server.GamePort, accessToken);
        player.Dispose();
        using (GameClient forged = await GameClient.ConnectAsync(server.GamePort))
        {
            // The forged token contains the whole real token, so a log line quoting the rejected
            // value would fail the search below.
            await forged.SendAsync(GameClient.AuthLine(accessToken + "tampered"));
            await forged.ReceiveAnswerAsync();
        }
        // The output is read only after the process has ended, so the lines written while stopping
        // are included.
        server.Signal("TERM");
        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(20)));

        string[] lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each line parses whole; the text compared is what a log reader sees once the JSON escapes are undone.
        string[] decoded = [.. lines.Select(line => string.Join(' ', StringsOf(JsonDocument.Parse(line).RootElement)))];
        Assert.Contains(decoded, line => line.Contains("game server listening on tcp://"));
        Assert.Contains(decoded, line => line.Contains("signed in with its password"));
        Assert.Contains(decoded, line => line.Contains("wrong password for account"));
        Assert.Contains(decoded, line => line.Contains("stopped"));
        // A bare string or number is valid JSON as well, so parsing alone would not prove that a
        // line is an object.
        Assert.All(lines, line => Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(line).RootElement.ValueKind));
        string[] secrets = [password, Uri.EscapeDataString(password), refreshToken, accessToken];
        foreach (string secret in secrets)
        {
            Assert.DoesNotContain(decoded, line => line.Contains(secret));
            // The raw lines are searched as well as the decoded ones, since a secret could appear
            // in a form that decoding changes.
            Assert.DoesNotContain(lines, line => line.Contains(secret));
        }
    }

    /// <summary>
    /// Flattens an element into its property names and values, depth first: {"a":{"b":1}} gives
    /// "a", "b", "1". Names are included so that a secret used as a key is found too; numbers,
    /// booleans and null come out as their raw JSON text.
    /// </summary>
    private static IEnumerable<string> StringsOf(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().SelectMany(property => StringsOf(property.Value).Prepend(property.Name)),
        JsonValueKind.Array => element.EnumerateArray().SelectMany(StringsOf),
        JsonValueKind.String => [element.GetString()!],
        _ => [element.GetRawText()],
    };
}

using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Testing;
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Hosting;

/// <summary>
/// The account server as shipped, with every limit at its default, against what the servers' README documents
/// ("Accounts and tokens"). Every other test sets limits of its own, so only this one sees a default change.
/// </summary>
public sealed class ShippedDefaultsTests
{
    private const string Wrong = "Wrong e-mail or password";
    private const string Password = "right password";

    [Fact]
    public async Task The_account_server_started_with_no_options_keeps_the_documented_defaults()
    {
        using var data = new TestDataFolder();
        // Only what a test needs: free ports, a clock that stands still so no budget refills meanwhile, and the
        // loopback proxy's X-Forwarded-For to come from many addresses.
        await using AccountServer server = await new AccountServer(new ServerOptions
        {
            DataDirectory = data.Path,
            AccountPort = 0,
            TrustedProxies = [IPAddress.Loopback],
            TimeProvider = new FakeTimeProvider(DateTimeOffset.UtcNow),
            LoggerProvider = new FakeLoggerProvider(new FakeLogCollector()),
        }).StartedAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromMinutes(2) };
        const string owner = "2001:db8:7::1";

        // PBKDF2 at 600,000 iterations, stored with the hash.
        Assert.Equal("success", await AskAsync(http, owner, "register", "owner@example.com", Password));
        Assert.StartsWith("pbkdf2-sha256$600000$", StoredHash(data.Path, "owner@example.com"));
        Assert.Equal("success", await AskAsync(http, owner, "login", "owner@example.com", Password));

        // One e-mail from one address: 5 at once, then one more every 12 s.
        string[] guesses = await AllAsync(Enumerable.Range(0, 6).Select(n => ("2001:db8:8::1", "someone@example.com", $"guess {n}")));
        Assert.Equal(5, guesses.Count(text => text == Wrong));
        Assert.Contains("Too many attempts, please try again in 12 s", guesses);

        // One address, an IPv6 client by its /64: 20 at once, then one more every 3 s.
        string[] sameNetwork = await AllAsync(Enumerable.Range(0, 20).Select(n => ($"2001:db8:1:1::{n % 2 + 1:x}", $"user{n}@example.com", "guess")));
        Assert.All(sameNetwork, text => Assert.Equal(Wrong, text));
        Assert.Equal("Too many attempts, please try again in 3 s", await AskAsync(http, "2001:db8:1:1:ffff::9", "login", "more@example.com", "guess"));
        Assert.Equal(Wrong, await AskAsync(http, "2001:db8:1:2::1", "login", "more@example.com", "guess"));

        // One e-mail from all addresses not known to it: 100 at once, then one more every 3 s. The owner's own
        // address signed in before and is not held back.
        string[] distributed = await AllAsync(Enumerable.Range(0, 100).Select(n => ($"198.51.100.{n / 5 + 1}", "owner@example.com", $"guess {n}")));
        Assert.All(distributed, text => Assert.Equal(Wrong, text));
        Assert.Equal("Too many attempts, please try again in 3 s", await AskAsync(http, "203.0.113.1", "login", "owner@example.com", "guess"));
        Assert.Equal("success", await AskAsync(http, owner, "login", "owner@example.com", Password));

        // In batches that the hashing queue (32) always has room for.
        async Task<string[]> AllAsync(IEnumerable<(string From, string Mail, string Pass)> attempts)
        {
            var replies = new List<string>();
            foreach ((string From, string Mail, string Pass)[] batch in attempts.Chunk(20))
            {
                replies.AddRange(await Task.WhenAll(batch.Select(attempt => AskAsync(http, attempt.From, "login", attempt.Mail, attempt.Pass))));
            }
            return [.. replies];
        }
    }

    private static async Task<string> AskAsync(HttpClient http, string from, string endpoint, string mail, string pass)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"/gapi/v1/{endpoint}?lat=40&lon=40&mail={Uri.EscapeDataString(mail)}&pass={Uri.EscapeDataString(pass)}");
        request.Headers.Add("X-Forwarded-For", from);
        using HttpResponseMessage response = await http.SendAsync(request);
        using JsonDocument reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("description").GetString()!;
    }

    private static string StoredHash(string dataDirectory, string email)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDirectory, "accounts.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT password_hash FROM accounts WHERE email_key = $key";
        query.Parameters.AddWithValue("$key", email);
        return (string)query.ExecuteScalar()!;
    }
}

/*
 * Breaks the account server's files in three ways and checks how it reports each. A database
 * locked while the server runs must cost only the one request, while a damaged database or signing
 * key found at start must throw ServerStartException with a message that names the cause. The
 * damaged files are written before the server starts, because the start is what reads them.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class AccountStoreFailureTests
{
    [Fact]
    public async Task A_locked_database_gives_a_reply_and_no_half_made_account()
    {
        // The sign-up below waits for the lock until this timeout runs out, so a short one keeps
        // the test quick.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            DatabaseBusyTimeout = TimeSpan.FromSeconds(1),
        });
        string database = Path.Combine(servers.Data.Path, "accounts.db");
        // Without pooling, disposing the connection really closes it, which ends the open
        // transaction and frees the lock for the checks after this block.
        await using (var locker = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            await locker.OpenAsync();
            await using SqliteCommand exclusive = locker.CreateCommand();
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            await exclusive.ExecuteNonQueryAsync();

            JsonElement refused = await servers.Accounts.RegisterAsync("locked@example.com", "secret1");

            Assert.False(refused.GetProperty("verify").GetBoolean());
            Assert.Equal("Server error, please try again later", refused.GetProperty("description").GetString());
        }

        // The refused sign-up left no account to sign in to, and the same e-mail can still be
        // registered on the next line.
        Assert.False((await servers.Accounts.LoginAsync("locked@example.com", "secret1")).GetProperty("verify").GetBoolean());
        await servers.Accounts.SignUpAndInAsync("locked@example.com", "secret1");
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message == "sign-up failed" && record.Exception is AccountStoreUnavailableException);
    }

    [Fact]
    public async Task A_damaged_database_file_stops_the_start_with_a_clear_message()
    {
        using var data = new TestDataFolder();
        Directory.CreateDirectory(data.Path);
        await File.WriteAllTextAsync(Path.Combine(data.Path, "accounts.db"), "this is not a database, just some text that is long enough");
        // The start is expected to fail, yet the server is still disposed at the end of the test.
        await using var server = new AccountServer(TestServers.DefaultOptions(data.Path, new FakeLogCollector()));

        ServerStartException error = await Assert.ThrowsAsync<ServerStartException>(() => server.StartAsync());

        Assert.Contains("accounts.db", error.Message);
        Assert.Contains("not a database", error.Message);
    }

    [Fact]
    public async Task A_damaged_signing_key_stops_the_start_with_a_clear_message()
    {
        using var data = new TestDataFolder();
        Directory.CreateDirectory(data.Path);
        await File.WriteAllTextAsync(Path.Combine(data.Path, "signing-key"), "short");

        await using var server = new AccountServer(TestServers.DefaultOptions(data.Path, new FakeLogCollector()));

        ServerStartException error = await Assert.ThrowsAsync<ServerStartException>(() => server.StartAsync());

        Assert.Contains("signing key", error.Message);
        Assert.Contains("damaged", error.Message);
    }
}

/*
 * Plays an owner and several guessers against one account, each from its own loopback address, and
 * counts the replies by their text. Three limits are involved: per e-mail and address, per e-mail
 * over all addresses, and per address. The tests show that guesses use these up without shutting
 * out the owner, and that sign-ins which fail on a locked database use up nothing. Describe drops
 * the changing wait time so that refusals can be counted as one text.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

/// <summary>
/// Guessing at someone's password must not lock its owner out. The clock is a fake one, so two minutes of an
/// attack pass in a moment; the servers keep their shipped attempt limits.
/// </summary>
public sealed class LockOutTests
{
    private const string Victim = "victim@example.com";
    private const string Password = "right password";
    private static readonly IPAddress Owner = IPAddress.Parse("127.0.0.1");

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task The_owner_signs_in_every_time_while_guesses_from_elsewhere_stay_throttled(int guessingAddresses)
    {
        // Attempts refill by this clock, which moves only when the test advances it, so the counts
        // at the end are exact however slowly the test runs.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerAddress = ServerOptions.DefaultAttemptsPerAddress,
            TimeProvider = clock,
        });
        await servers.Accounts.SignUpAndInAsync(Victim, Password);
        // A different loopback address for each guesser gives each one a budget of its own; none
        // of them is the owner's 127.0.0.1.
        AccountClient[] guessers = [.. Enumerable.Range(1, guessingAddresses)
            .Select(n => new AccountClient(servers.Servers.AccountPort, IPAddress.Parse($"127.0.9.{n}")))];
        using var owner = new AccountClient(servers.Servers.AccountPort, Owner);
        var guesses = new Dictionary<string, int>();
        int ownerSignIns = 0;

        // Two minutes: every guessing address one guess every 3 s, the owner a sign-in every 5 s.
        for (int second = 0; second < 120; second++)
        {
            // True at 0, 3, ... 117, which makes 40 guesses for each address.
            if (second % 3 == 0)
            {
                foreach ((AccountClient guesser, int n) in guessers.Select((guesser, n) => (guesser, n)))
                {
                    string said = Describe(await guesser.LoginAsync(Victim, $"guess {second} {n}"));
                    guesses[said] = guesses.GetValueOrDefault(said) + 1;
                }
            }
            if (second % 5 == 0)
            {
                JsonElement signedIn = await owner.LoginAsync(Victim, Password);
                Assert.True(signedIn.GetProperty("verify").GetBoolean(), $"at {second} s the owner was told \"{Describe(signedIn)}\"");
                ownerSignIns++;
            }
            // Moves on only after this second's replies are in, so requests of the same second see
            // the same time.
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        foreach (AccountClient guesser in guessers)
        {
            guesser.Dispose();
        }

        // Seconds 0, 5, ... 115 make 24 sign-ins, and each one was checked to succeed as it
        // happened.
        Assert.Equal(24, ownerSignIns);
        // Each guessing address gets 5 at once and one more for each 12 s of the 117 s from its first guess to its
        // last: 14 checked of its 40.
        Assert.Equal(14 * guessingAddresses, guesses.GetValueOrDefault("Wrong e-mail or password"));
        // The rest of the 40 guesses for each address: 40 - 14 = 26.
        Assert.Equal(26 * guessingAddresses, guesses.GetValueOrDefault("Too many attempts"));
    }

    [Fact]
    public async Task Guesses_from_many_addresses_meet_a_ceiling_that_addresses_known_to_the_account_do_not()
    {
        // Never advanced in this test, so no attempt comes back through waiting.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerEmailAndAddress = new(Burst: 2, RefillEvery: TimeSpan.FromHours(1)),
            AttemptsPerEmail = new(Burst: 6, RefillEvery: TimeSpan.FromHours(1)),
            TimeProvider = clock,
        });
        int port = servers.Servers.AccountPort;
        await servers.Accounts.RegisterAsync(Victim, Password);
        // The owner's phone only ever signs in with its refresh token; that makes its address known too.
        using var phone = new AccountClient(port, IPAddress.Parse("127.0.8.1"));
        string refreshToken = (await servers.Accounts.LoginAsync(Victim, Password)).GetProperty("refresh_token").GetString()!;
        // The refresh has to come before the guesses: it must make the phone's address known while
        // the ceiling is still untouched.
        Assert.True((await phone.RefreshAsync(refreshToken)).GetProperty("verify").GetBoolean());

        // Five addresses with two guesses each stay within their own burst of 2, so a refusal
        // among these ten can only come from the ceiling for the e-mail. They run at once and in
        // no fixed order, so only the totals are checked.
        string[] said = [.. await Task.WhenAll(Enumerable.Range(1, 5).SelectMany(n => Enumerable.Range(0, 2).Select(async guess =>
        {
            using var guesser = new AccountClient(port, IPAddress.Parse($"127.0.9.{n}"));
            return Describe(await guesser.LoginAsync(Victim, $"guess {n} {guess}"));
        })))];
        using var newcomer = new AccountClient(port, IPAddress.Parse("127.0.7.1"));

        // The ceiling of 6 lets six of the ten guesses be checked and refuses the other four. The
        // sign-up and sign-ins before them have taken nothing from it.
        Assert.Equal(6, said.Count(text => text == "Wrong e-mail or password"));
        Assert.Equal(4, said.Count(text => text == "Too many attempts"));
        // The right password does not help from an address the account has not seen, while the two
        // known addresses below still get in.
        Assert.Equal("Too many attempts", Describe(await newcomer.LoginAsync(Victim, Password)));
        Assert.True((await servers.Accounts.LoginAsync(Victim, Password)).GetProperty("verify").GetBoolean());
        Assert.True((await phone.LoginAsync(Victim, Password)).GetProperty("verify").GetBoolean());
        // Another e-mail is not held up by the victim's ceiling.
        Assert.Equal("success", Describe(await newcomer.RegisterAsync("other@example.com", Password)));
    }

    [Fact]
    public async Task Sign_in_retries_while_the_database_fails_use_up_no_attempts()
    {
        // Both bursts are smaller than the ten retries below and refill only by the hour, so
        // retries that counted would soon be answered with "Too many attempts". The short busy
        // timeout keeps ten waits for the lock brief.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerEmailAndAddress = new(Burst: 3, RefillEvery: TimeSpan.FromHours(1)),
            AttemptsPerAddress = new(Burst: 6, RefillEvery: TimeSpan.FromHours(1)),
            DatabaseBusyTimeout = TimeSpan.FromMilliseconds(100),
        });
        await servers.Accounts.RegisterAsync(Victim, Password);
        await using (var locker = new SqliteConnection($"Data Source={Path.Combine(servers.Data.Path, "accounts.db")};Pooling=False"))
        {
            await locker.OpenAsync();
            await using SqliteCommand exclusive = locker.CreateCommand();
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            await exclusive.ExecuteNonQueryAsync();

            // Each retry must report the server error; a throttling reply at any point would mean
            // that failed lookups are being counted.
            for (int retry = 0; retry < 10; retry++)
            {
                Assert.Equal("Server error, please try again later", Describe(await servers.Accounts.LoginAsync(Victim, Password)));
            }
        }

        // Runs once the locker is disposed and its lock gone, and succeeds only if the budgets
        // still hold an attempt.
        Assert.True((await servers.Accounts.LoginAsync(Victim, Password)).GetProperty("verify").GetBoolean());
    }

    /// <summary>
    /// Cuts a refusal down to its fixed beginning, since the seconds that follow vary; other
    /// descriptions pass through unchanged.
    /// </summary>
    private static string Describe(JsonElement reply)
    {
        string text = reply.GetProperty("description").GetString()!;
        return text.StartsWith("Too many attempts", StringComparison.Ordinal) ? "Too many attempts" : text;
    }
}

/*
 * Drives the account server over its limits with real time and checks both the refusals and what
 * must keep working beside them. The first two tests use up the budget of one e-mail and of one
 * address, and the third overfills the queue for password hashing. Each sets a small limit of its
 * own, sends more requests than it allows, and then shows that another account, a refresh token or
 * a later sign-up still gets through.
 */
using System.Globalization;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class PasswordAttemptLimitTests
{
    private const string WrongCredentials = "Wrong e-mail or password";

    [Fact]
    public async Task A_burst_of_wrong_guesses_for_one_mail_is_throttled_after_a_few()
    {
        // A burst of 3 is far below the 200 guesses, and the refill of 2 s is short enough to wait
        // out for real at the end.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerEmailAndAddress = new(Burst: 3, RefillEvery: TimeSpan.FromSeconds(2)),
        });
        AccountClient api = servers.Accounts;
        await api.RegisterAsync("victim@example.com", "right password");
        await api.RegisterAsync("bystander@example.com", "own password");

        // The same address in other spellings shares the limit, as it shares the account.
        string[] spellings = ["victim@example.com", " Victim@Example.com", "VICTIM@EXAMPLE.COM "];
        // All guesses start together, so the limit must also hold when requests for the same
        // account overlap.
        JsonElement[] replies = await Task.WhenAll(Enumerable.Range(0, 200)
            .Select(guess => api.LoginAsync(spellings[guess % spellings.Length], $"guess {guess}")));

        string[] descriptions = [.. replies.Select(reply => reply.GetProperty("description").GetString()!)];
        Assert.All(replies, reply => Assert.False(reply.GetProperty("verify").GetBoolean()));
        // Sign-up gave its attempt back; a refill every 2 s may let one more through during the burst.
        Assert.InRange(descriptions.Count(text => text == WrongCredentials), 3, 4);
        string throttled = descriptions.First(text => text != WrongCredentials);
        // The next attempt is never more than one refill of 2 s away, so the wait told is 1 or 2
        // s.
        Assert.Matches(@"^Too many attempts, please try again in [12] s$", throttled);
        Assert.All(descriptions.Where(text => text != WrongCredentials), text => Assert.StartsWith("Too many attempts", text));

        // Another e-mail is not held up, and the victim gets in once the wait told is over.
        Assert.True((await api.LoginAsync("bystander@example.com", "own password")).GetProperty("verify").GetBoolean());
        // While throttled, even the right password is refused, so the reply gives a guesser no
        // hint.
        Assert.False((await api.LoginAsync("victim@example.com", "right password")).GetProperty("verify").GetBoolean());
        // Longer than one refill of 2 s, so one attempt is back for the sign-in below.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.True((await api.LoginAsync("victim@example.com", "right password")).GetProperty("verify").GetBoolean());
    }

    [Fact]
    public async Task One_address_is_throttled_across_mails_but_refresh_sign_ins_go_on()
    {
        // The four password requests below use up this burst: a sign-up with its sign-in, a
        // sign-in and another sign-up. They name different e-mails, and successful ones count too,
        // so the fifth is refused for its address alone.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerAddress = new(Burst: 4, RefillEvery: TimeSpan.FromMinutes(1)),
        });
        AccountClient api = servers.Accounts;
        JsonElement signedIn = await api.SignUpAndInAsync("first@example.com", "secret1");
        await api.LoginAsync("second@example.com", "secret2");
        await api.RegisterAsync("third@example.com", "secret3");

        using HttpResponseMessage refused = await api.GetRawAsync("/gapi/v1/register?mail=fourth@example.com&pass=secret4");
        // A refusal still travels as HTTP 200; the client learns of it from the JSON fields, and
        // the wait is also in the Retry-After header.
        Assert.Equal(System.Net.HttpStatusCode.OK, refused.StatusCode);
        int retryAfter = int.Parse(refused.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture);
        // One attempt returns each minute, so the wait lies between 1 and 60 s, and the
        // description must name the same number as the header.
        Assert.InRange(retryAfter, 1, 60);
        JsonElement reply = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;
        Assert.False(reply.GetProperty("verify").GetBoolean());
        Assert.False(reply.GetProperty("close").GetBoolean());
        Assert.Equal($"Too many attempts, please try again in {retryAfter} s", reply.GetProperty("description").GetString());
        JsonElement login = await api.LoginAsync("first@example.com", "secret1");
        Assert.Equal("refused", login.GetProperty("status").GetString());
        Assert.Equal("", login.GetProperty("access_token").GetString());

        // Comes from the address that was just refused, but carries a token instead of a password,
        // so the used-up budget does not stop it.
        JsonElement refreshed = await api.RefreshAsync(signedIn.GetProperty("refresh_token").GetString()!);
        Assert.True(refreshed.GetProperty("verify").GetBoolean());
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.StartsWith("too many password attempts", StringComparison.Ordinal)
            && record.Message.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Hashing_beyond_its_queue_is_refused_at_once_and_the_server_goes_on()
    {
        // Many iterations make each hash slow, so with one thread and two waiting places, 16
        // sign-ups at once arrive faster than they can be worked off.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            PasswordIterations = 400_000,
            PasswordHashingThreads = 1,
            PasswordHashingQueueLength = 2,
        });
        AccountClient api = servers.Accounts;

        JsonElement[] replies = await Task.WhenAll(Enumerable.Range(0, 16)
            .Select(player => api.RegisterAsync($"player{player}@example.com", "secret1")));

        string[] descriptions = [.. replies.Select(reply => reply.GetProperty("description").GetString()!)];
        // How many get through depends on timing, so the test asks only that both outcomes occur
        // and that no third one does.
        Assert.Contains("success", descriptions);
        Assert.Contains("Server busy, please try again in a few seconds", descriptions);
        Assert.All(descriptions, text => Assert.True(text is "success" or "Server busy, please try again in a few seconds", text));
        // With the burst answered, the queue has room again and a new player can sign up and in.
        await api.SignUpAndInAsync("later@example.com", "secret1");
    }
}

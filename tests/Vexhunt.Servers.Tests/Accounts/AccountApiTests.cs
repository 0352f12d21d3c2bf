/*
 * Exercises the account server over HTTP: sign-up, password login, refresh, and the refusals with
 * their exact wording. InitializeAsync starts servers before each test case and DisposeAsync stops
 * them, which lets the four password cases each register the same address. Requests go through
 * Api, by its helpers or, where the form of the query matters, as raw paths. Most outcomes are
 * read from the JSON members verify and description.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class AccountApiTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so tests use it
    /// unchecked.
    /// </summary>
    private TestServers _servers = null!;

    private AccountClient Api => _servers.Accounts;

    public async Task InitializeAsync() => _servers = await TestServers.StartAsync();

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public async Task Register_login_and_refresh_give_the_members_the_client_reads()
    {
        JsonElement registered = await Api.RegisterAsync("player@example.com", "hunter22");
        Assert.Equal("success", registered.GetProperty("description").GetString());
        Assert.True(registered.GetProperty("verify").GetBoolean());
        // ValueKind pins the JSON type as well as the value: the string "true" would fail here.
        Assert.Equal(JsonValueKind.True, registered.GetProperty("close").ValueKind);
        Assert.Equal(JsonValueKind.String, registered.GetProperty("identifier").ValueKind);

        JsonElement signedIn = await Api.LoginAsync("player@example.com", "hunter22");
        Assert.True(signedIn.GetProperty("verify").GetBoolean());
        Assert.Equal("player@example.com", signedIn.GetProperty("mail").GetString());
        int id = signedIn.GetProperty("id").GetInt32();
        Assert.True(id > 0);
        Assert.False(string.IsNullOrEmpty(signedIn.GetProperty("access_token").GetString()));
        string refreshToken = signedIn.GetProperty("refresh_token").GetString()!;
        Assert.False(string.IsNullOrEmpty(refreshToken));
        foreach (string member in new[] { "description", "identifier", "status" })
        {
            Assert.Equal(JsonValueKind.String, signedIn.GetProperty(member).ValueKind);
        }

        // A refresh must lead to the same user id but hand out a different refresh token, so a
        // client has to store the new one.
        JsonElement refreshed = await Api.RefreshAsync(refreshToken);
        Assert.True(refreshed.GetProperty("verify").GetBoolean());
        Assert.Equal(id, refreshed.GetProperty("id").GetInt32());
        Assert.NotEqual(refreshToken, refreshed.GetProperty("refresh_token").GetString());
        Assert.False(string.IsNullOrEmpty(refreshed.GetProperty("access_token").GetString()));
    }

    /// <summary>
    /// Unescaped, these characters would change the query: &amp; starts a new parameter, # ends the
    /// query, and + can be read as a space. The third case would even supply a second mail
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("p&ss word#1+")]
    [InlineData("  spaces around  ")]
    [InlineData("a+b=c&mail=x@y.z")]
    [InlineData("pässwörd ✓")]
    public async Task Passwords_with_query_characters_survive_escaping(string password)
    {
        await Api.SignUpAndInAsync("escape@example.com", password);

        // If sign-up and login both cut the password at the same character, they would still
        // agree. A variant with an extra x at the end must therefore be refused; it would pass if
        // the tail were lost.
        JsonElement wrong = await Api.LoginAsync("escape@example.com", password.Trim() + "x");
        Assert.False(wrong.GetProperty("verify").GetBoolean());
    }

    [Fact]
    public async Task Wrong_password_and_unknown_mail_are_refused_alike()
    {
        await Api.RegisterAsync("known@example.com", "correct horse");

        JsonElement wrongPassword = await Api.LoginAsync("known@example.com", "wrong horse");
        JsonElement unknownMail = await Api.LoginAsync("unknown@example.com", "correct horse");

        // Both replies must read the same, so an answer does not tell whether the address has an
        // account.
        foreach (JsonElement reply in new[] { wrongPassword, unknownMail })
        {
            Assert.False(reply.GetProperty("verify").GetBoolean());
            Assert.Equal("Wrong e-mail or password", reply.GetProperty("description").GetString());
            Assert.Equal("", reply.GetProperty("access_token").GetString());
            Assert.Equal("", reply.GetProperty("refresh_token").GetString());
        }
    }

    [Fact]
    public async Task Mail_is_compared_trimmed_and_without_case()
    {
        await Api.RegisterAsync("Mixed.Case@Example.com", "secret1");

        // Trimmed and without case this is the address already registered, so the second sign-up
        // is refused.
        JsonElement again = await Api.RegisterAsync("  mixed.case@EXAMPLE.com ", "secret2");
        Assert.False(again.GetProperty("verify").GetBoolean());
        Assert.Equal("This e-mail is already registered", again.GetProperty("description").GetString());

        // Signing in with secret1 also shows that the refused sign-up did not replace the
        // password. The reply gives the address as first typed, not in the spelling used here.
        JsonElement signedIn = await Api.LoginAsync(" MIXED.case@example.COM", "secret1");
        Assert.True(signedIn.GetProperty("verify").GetBoolean());
        Assert.Equal("Mixed.Case@Example.com", signedIn.GetProperty("mail").GetString());
    }

    /// <summary>
    /// Raw paths let absent, empty and repeated parameters reach the server as written. Absent and
    /// empty give the same reason, while a repeated one is refused as malformed, even where each
    /// value alone might be judged differently.
    /// </summary>
    [Theory]
    [InlineData("/gapi/v1/register?mail=no-at-sign&pass=secret1", "E-mail address is not valid")]
    [InlineData("/gapi/v1/register?mail=a@b@c&pass=secret1", "E-mail address is not valid")]
    [InlineData("/gapi/v1/register?mail=&pass=secret1", "Enter your e-mail address")]
    [InlineData("/gapi/v1/register?pass=secret1", "Enter your e-mail address")]
    [InlineData("/gapi/v1/register?mail=x@y.z&pass=", "Password must be 4 to 128 characters")]
    [InlineData("/gapi/v1/register?mail=x@y.z", "Password must be 4 to 128 characters")]
    [InlineData("/gapi/v1/register?mail=x@y.z&pass=abc", "Password must be 4 to 128 characters")]
    [InlineData("/gapi/v1/register?mail=x@y.z&pass=a&pass=b", "Malformed request")]
    [InlineData("/gapi/v1/login?refresh_token=", "Session expired, please sign in with your password")]
    [InlineData("/gapi/v1/login?refresh_token=not-a-token", "Session expired, please sign in with your password")]
    [InlineData("/gapi/v1/login?refresh_token=a&refresh_token=b", "Malformed request")]
    [InlineData("/gapi/v1/login?lat=40&lon=40&mail=x@y.z", "Wrong e-mail or password")]
    public async Task Bad_requests_are_refused_with_a_reason(string pathAndQuery, string description)
    {
        JsonElement reply = await Api.GetAsync(pathAndQuery);

        Assert.False(reply.GetProperty("verify").GetBoolean());
        Assert.Equal(description, reply.GetProperty("description").GetString());
    }

    [Theory]
    [InlineData(254, true)]
    [InlineData(255, false)]
    public async Task Mail_length_is_bounded(int length, bool accepted)
    {
        // The ending has 7 characters, so 254 is made of 247 letters plus the ending. That is the
        // longest address accepted; one more letter is refused.
        string mail = new string('m', length - "@abc.de".Length) + "@abc.de";

        JsonElement reply = await Api.RegisterAsync(mail, "secret1");

        Assert.Equal(accepted, reply.GetProperty("verify").GetBoolean());
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(128, true)]
    [InlineData(129, false)]
    public async Task Password_length_is_bounded(int length, bool accepted)
    {
        string mail = $"len{length}@example.com";

        // The lower edge is 4 here; the refusal of 3 characters is among the bad requests above.
        JsonElement registered = await Api.RegisterAsync(mail, new string('p', length));

        Assert.Equal(accepted, registered.GetProperty("verify").GetBoolean());
        // The login must mirror the sign-up: at 129 characters it fails because no account was
        // made, and at 128 it shows that the whole password was kept.
        JsonElement signedIn = await Api.LoginAsync(mail, new string('p', length));
        Assert.Equal(accepted, signedIn.GetProperty("verify").GetBoolean());
    }

    [Fact]
    public async Task Refused_sign_up_creates_no_account()
    {
        await Api.RegisterAsync("half@example.com", "abc");

        // Had the three-character attempt left an account behind, this would be answered as
        // already registered.
        JsonElement retry = await Api.RegisterAsync("half@example.com", "abcd");
        Assert.Equal("success", retry.GetProperty("description").GetString());
    }

    [Fact]
    public async Task Unknown_paths_and_oversized_requests_get_an_answer_and_the_server_goes_on()
    {
        using HttpResponseMessage unknown = await Api.GetRawAsync("/gapi/v2/anything?pass=secret");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Contains("Unknown endpoint", await unknown.Content.ReadAsStringAsync());

        using HttpResponseMessage huge = await Api.GetRawAsync("/gapi/v1/login?refresh_token=" + new string('x', 20_000));
        // Only a failure status is asked for, not a particular one, so the limit may be enforced
        // at any layer that answers.
        Assert.False(huge.IsSuccessStatusCode);

        // A full sign-up and login afterwards shows that neither request brought the server down.
        await Api.SignUpAndInAsync("after@example.com", "still works");
    }
}

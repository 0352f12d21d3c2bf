/*
 * Exercises the three Auth operations (password sign-in, refresh-token sign-in and sign-up)
 * against a scripted HTTP server, without starting the main menu. Each test builds its own
 * AccountRig, scripts a reply, and calls a helper that starts the operation and steps frames until
 * its callback arrives. The checks then cover what leaves Auth: the request URL, the callback
 * values, the access line in PlayerData, the preferences, the network state and the log. Secrets
 * used in the tests must not appear in the log or the console.
 */
using Vexhunt.Engine.Web;
using Vexhunt.Game.Account;
using Vexhunt.Game.Core;

namespace Vexhunt.Game.Tests.Account;

public class AuthTests
{
    private const string ServerDown = "The server is currently unavailable, please try again later.";

    private sealed record Outcome(bool Ok, Auth.AuthUser User);

    /// <summary>
    /// Returns the outcome of one sign-in. The three extra frames after the first callback give a
    /// repeated one time to arrive, and Assert.Single then fails on it; the other two helpers work
    /// the same way.
    /// </summary>
    private static Outcome SignIn(AccountRig rig, string email, string pass)
    {
        var outcomes = new List<Outcome>();
        rig.Auth.SignIn(email, pass, (ok, user) => outcomes.Add(new Outcome(ok, user)));
        rig.WaitFor(() => outcomes.Count > 0, "the sign-in callback");
        rig.Host.Step(3);
        return Assert.Single(outcomes);
    }

    private static Outcome SignInWithJWT(AccountRig rig, string token)
    {
        var outcomes = new List<Outcome>();
        rig.Auth.SignInWithJWT(token, (ok, user) => outcomes.Add(new Outcome(ok, user)));
        rig.WaitFor(() => outcomes.Count > 0, "the refresh sign-in callback");
        rig.Host.Step(3);
        return Assert.Single(outcomes);
    }

    private static (bool Ok, Auth.RegUser User) SignUp(AccountRig rig, string email, string pass)
    {
        var outcomes = new List<(bool, Auth.RegUser)>();
        rig.Auth.SignUp(email, pass, (ok, user) => outcomes.Add((ok, user)));
        rig.WaitFor(() => outcomes.Count > 0, "the sign-up callback");
        rig.Host.Step(3);
        return Assert.Single(outcomes);
    }

    /// <summary>
    /// Values are percent-escaped as UTF-8, so "+" becomes %2B, a space %20 and "ü" %C3%BC. An
    /// empty value still sends its key. The order of the parameters is part of the expectation,
    /// because the whole URL is compared as one string.
    /// </summary>
    [Theory]
    [InlineData("signin", "a@b.c", "secret", "http://127.0.0.1:8081/gapi/v1/login?lat=40&lon=40&mail=a%40b.c&pass=secret")]
    [InlineData("signin", "x+y@b.c", "p&ss #1+2 x", "http://127.0.0.1:8081/gapi/v1/login?lat=40&lon=40&mail=x%2By%40b.c&pass=p%26ss%20%231%2B2%20x")]
    [InlineData("signin", "", "", "http://127.0.0.1:8081/gapi/v1/login?lat=40&lon=40&mail=&pass=")]
    [InlineData("signup", "ü@b.c", "a=b&c", "http://127.0.0.1:8081/gapi/v1/register?mail=%C3%BC%40b.c&pass=a%3Db%26c")]
    [InlineData("jwt", "", "tok/en+=", "http://127.0.0.1:8081/gapi/v1/login?refresh_token=tok%2Fen%2B%3D")]
    [InlineData("jwt", "", "", "http://127.0.0.1:8081/gapi/v1/login?refresh_token=")]
    public void Requests_carry_their_values_escaped_in_a_fixed_order(string operation, string email, string secret, string expected)
    {
        using var rig = new AccountRig();
        Run(rig, operation, email, secret);
        Assert.Equal(expected, Assert.Single(rig.Http.Urls));
    }

    [Theory]
    [InlineData("signin")]
    [InlineData("jwt")]
    [InlineData("signup")]
    public void With_release_off_every_request_goes_to_the_development_setup(string operation)
    {
        // The rig runs this callback before it injects and initialises the services, so they start
        // with these settings. The two setups get different addresses, which makes a request to
        // the wrong one visible in the URL.
        using var rig = new AccountRig(data =>
        {
            data.Release = false;
            data.ReleaseSetup.Ip = "10.9.9.9";
            data.DevSetup.Ip = "127.0.0.2";
            data.DevSetup.PortHTTP = 9181;
        });
        Run(rig, operation, "a@b.c", "pw");
        Assert.StartsWith("http://127.0.0.2:9181/gapi/v1/", Assert.Single(rig.Http.Urls));
    }

    private static void Run(AccountRig rig, string operation, string email, string secret)
    {
        switch (operation)
        {
            case "signin":
                SignIn(rig, email, secret);
                break;
            case "jwt":
                SignInWithJWT(rig, secret);
                break;
            default:
                SignUp(rig, email, secret);
                break;
        }
    }

    [Fact]
    public void A_verified_password_sign_in_stores_the_refresh_token_protected_and_prepares_the_link_line()
    {
        using var rig = new AccountRig();
        rig.Http.Always("""{"access_token":"acc-7f3","refresh_token":"ref-9q2","verify":true,"mail":"a@b.c","id":12,"extra":[1]}""");

        var outcome = SignIn(rig, "a@b.c", "pw-51x");

        Assert.True(outcome.Ok);
        Assert.Equal("acc-7f3", outcome.User.access_token);
        // The line holds a JSON object with just the access token and ends in a newline; the
        // refresh token and the other members of the reply stay out of it.
        Assert.Equal("{\"access_token\":\"acc-7f3\"}\n", rig.PlayerData.AccessToken);
        Assert.Equal("ref-9q2", rig.Preferences.GetProtectedString("refresh_token"));
        Assert.Equal("", rig.Preferences.GetString("refresh_token"));
        Assert.True(rig.Preferences.SaveCount > 0);
        // Auth leaves the state at WaitingForLogin even after success. The move on to TCP_Connect
        // is seen in the tests that start the main menu, which reacts to the callback.
        Assert.Equal(StateMachine.NetworkState.WaitingForLogin, rig.StateMachine.CurrentNetworkState);
        var lines = rig.Log.LinesOf<Auth>();
        Assert.Contains("LOG [Auth]: HTTP SEND: http://127.0.0.1:8081/gapi/v1/login?lat=40&lon=40&mail=a%40b.c&pass=***.", lines);
        Assert.Contains("""LOG [Auth]: HTTP RECEIVED: {"access_token":"***","refresh_token":"***","verify":true,"mail":"a@b.c","id":12,"extra":[1]}.""", lines);
        Assert.Contains("LOG [Auth]: HTTP STATUS: Verify user: a@b.c.", lines);
        rig.Log.AssertNowhere("acc-7f3", "ref-9q2", "pw-51x");
    }

    [Fact]
    public void A_refused_sign_in_touches_neither_the_link_line_nor_the_stored_token()
    {
        using var rig = new AccountRig();
        // A marker value, so the test can tell an untouched line from one that was cleared. The
        // reply carries both tokens on purpose: verify alone must decide that they are ignored.
        rig.PlayerData.AccessToken = "before";
        rig.Http.Always("""{"access_token":"acc-1","refresh_token":"ref-1","verify":false,"description":"Wrong password"}""");

        var outcome = SignIn(rig, "a@b.c", "pw");

        Assert.False(outcome.Ok);
        Assert.Equal("Wrong password", outcome.User.description);
        Assert.Equal("before", rig.PlayerData.AccessToken);
        Assert.False(rig.Preferences.HasKey("refresh_token"));
        Assert.Contains("LOG [Auth]: HTTP STATUS: Not verify.", rig.Log.Lines);
    }

    [Fact]
    public void A_verified_reply_without_access_token_gives_a_null_member_and_still_succeeds()
    {
        using var rig = new AccountRig();
        // Success depends on verify and not on the token, so the line is still written, with a
        // JSON null in place of the token.
        rig.Http.Always("""{"verify":true}""");

        var outcome = SignIn(rig, "a@b.c", "pw");

        Assert.True(outcome.Ok);
        Assert.Equal("{\"access_token\":null}\n", rig.PlayerData.AccessToken);
    }

    [Fact]
    public void A_verified_refresh_sign_in_logs_the_user_id_and_leaves_the_preferences_alone()
    {
        using var rig = new AccountRig();
        rig.Http.Always("""{"access_token":"acc-55","refresh_token":"ref-55","verify":true,"id":42}""");

        var outcome = SignInWithJWT(rig, "old-ref-77");

        Assert.True(outcome.Ok);
        Assert.Equal("{\"access_token\":\"acc-55\"}\n", rig.PlayerData.AccessToken);
        // Unlike the password sign-in, this operation stores nothing, although the reply brings a
        // new refresh token; saving that one is covered by the main menu tests.
        Assert.False(rig.Preferences.HasKey("refresh_token"));
        Assert.Equal(0, rig.Preferences.SaveCount);
        var lines = rig.Log.LinesOf<Auth>();
        Assert.Contains("LOG [Auth]: HTTP SEND: http://127.0.0.1:8081/gapi/v1/login?refresh_token=***.", lines);
        Assert.Contains("LOG [Auth]: HTTP STATUS: Verify user id: 42 email: none.", lines);
        rig.Log.AssertNowhere("acc-55", "ref-55", "old-ref-77");
    }

    [Fact]
    public void Sign_up_reports_verify_and_logs_the_masked_request_and_the_reply()
    {
        using var rig = new AccountRig();
        rig.Http.Always("""{"verify":true,"description":"success","close":true}""");

        var (ok, reply) = SignUp(rig, "a@b.c", "pw-sign-up-3");

        Assert.True(ok);
        Assert.Equal("success", reply.description);
        Assert.Equal(StateMachine.NetworkState.WaitingForRegistration, rig.StateMachine.CurrentNetworkState);
        var lines = rig.Log.LinesOf<Auth>();
        Assert.Contains("LOG [Auth]: SEND: http://127.0.0.1:8081/gapi/v1/register?mail=a%40b.c&pass=***.", lines);
        Assert.Contains("""LOG [Auth]: {"verify":true,"description":"success","close":true}.""", lines);
        rig.Log.AssertNowhere("pw-sign-up-3");
    }

    /// <summary>
    /// Pairs of a kind and a reply body. The first two kinds select a transport behaviour and leave
    /// the body unused; the others are served as they stand. They include valid JSON that is still
    /// no usable reply, such as an array, null, or a second object after the first.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "http 500", "" },
        { "refused", "" },
        { "not json", "<html>down</html>" },
        { "array", "[1,2]" },
        { "null", "null" },
        { "empty", "" },
        { "wrong member type", """{"verify":"yes"}""" },
        { "two objects", """{"verify":true} {"verify":true}""" },
        { "cut off", """{"verify":true,"access_token":"acc-cut""" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_reply_calls_back_once_with_server_down_for_every_operation(string kind, string body)
    {
        // A new rig for each operation keeps the stored token, the access line and the error count
        // from carrying over, which the single-error check below relies on.
        foreach (var operation in new[] { "signin", "jwt", "signup" })
        {
            using var rig = new AccountRig();
            rig.PlayerData.AccessToken = "before";
            // The 500 reply has a body that says verify is true, so the test passes only if the
            // status code outweighs the content.
            rig.Http.Respond = kind switch
            {
                "http 500" => _ => Task.FromResult(ScriptedHttp.Json("{\"verify\":true}", 500)),
                "refused" => _ => Task.FromException<HttpReply>(new HttpRequestException("Connection refused")),
                _ => _ => Task.FromResult(ScriptedHttp.Json(body)),
            };

            var (ok, description, others) = operation switch
            {
                "signin" => Flatten(SignIn(rig, "a@b.c", "pw")),
                "jwt" => Flatten(SignInWithJWT(rig, "r")),
                _ => Flatten(SignUp(rig, "a@b.c", "pw")),
            };

            Assert.False(ok);
            Assert.Equal(ServerDown, description);
            Assert.True(others, "only the description is filled");
            Assert.Equal("before", rig.PlayerData.AccessToken);
            Assert.False(rig.Preferences.HasKey("refresh_token"));
            Assert.Single(rig.Log.Errors);
            // The cut-off body contains the start of a token, so an error message that quoted the
            // unreadable reply would be caught here.
            rig.Log.AssertNowhere("acc-cut");
        }
    }

    /// <summary>
    /// Reduces a result to its success flag, its description and whether the other compared members
    /// still hold their defaults (null, 0 or false). The overload below does this for sign-up, so
    /// one set of checks serves all three operations.
    /// </summary>
    private static (bool, string?, bool) Flatten(Outcome outcome)
    {
        var u = outcome.User;
        var empty = u.access_token is null && u.refresh_token is null && u.mail is null && u.identifier is null
            && u.status is null && u.id == 0 && !u.verify;
        return (outcome.Ok, u.description, empty);
    }

    private static (bool, string?, bool) Flatten((bool Ok, Auth.RegUser User) outcome) =>
        (outcome.Ok, outcome.User.description, outcome.User.identifier is null && !outcome.User.verify && !outcome.User.close);

    [Fact]
    public void Transport_errors_are_logged_with_the_client_error_text()
    {
        using var rig = new AccountRig();
        rig.Http.Respond = _ => Task.FromException<HttpReply>(new HttpRequestException("Connection refused"));
        SignIn(rig, "a@b.c", "pw");
        SignUp(rig, "a@b.c", "pw");

        var errors = rig.Log.Errors;
        // The client's error text is followed by a newline and then the full stop that ends the
        // log line. Only the sign-in message has the HTTP ERROR prefix.
        Assert.Equal("ERROR [Auth]: HTTP ERROR: Connection refused\n.", errors[0]);
        Assert.Equal("ERROR [Auth]: Connection refused\n.", errors[1]);
    }

    [Fact]
    public void A_second_sign_in_before_the_first_reply_abandons_the_first()
    {
        using var rig = new AccountRig();
        // Holds the first reply back until the test releases it. Two frames let the first request
        // start, the second sign-in then replaces it and gets its answer at once, and only
        // afterwards is the first reply completed. The ten frames that follow would expose a late
        // "first" callback.
        var first = new TaskCompletionSource<HttpReply>();
        rig.Http.Respond = url => url.Contains("first", StringComparison.Ordinal)
            ? first.Task
            : Task.FromResult(ScriptedHttp.Json("""{"verify":true,"access_token":"second"}"""));
        var calls = new List<string>();

        rig.Auth.SignIn("first@b.c", "pw", (_, user) => calls.Add("first"));
        rig.Host.Step(2);
        rig.Auth.SignIn("second@b.c", "pw", (_, user) => calls.Add("second:" + user.access_token));
        rig.WaitFor(() => calls.Count > 0, "the second callback");
        first.SetResult(ScriptedHttp.Json("""{"verify":true,"access_token":"first"}"""));
        rig.Host.Step(10);

        Assert.Equal(["second:second"], calls);
        Assert.False(rig.Routines.IsRegistered(Auth.SignInKey));
    }
}

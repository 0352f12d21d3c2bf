/*
 * Runs three account calls as keyed coroutines. Each starter sets the network state and hands its
 * routine to the coroutine manager; the routine builds an AccountRequest and passes it to
 * Exchange, which sends, logs, parses and then calls either the reply or the failure handler. A
 * verified sign-in leaves the TCP authentication line in the shared PlayerData before its callback
 * runs. The service fields must be filled, and Init called, before a request is started.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Web;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Account;

#pragma warning disable IDE1006 // Wire members keep the names the servers write and read.

/// <summary>Client of the account web API: password sign-in, refresh-token sign-in and sign-up.</summary>
public sealed class Auth
{
    /// <summary>
    /// Property names must equal the JSON keys, case included, since the serializer runs with its
    /// default options. A key missing from the reply leaves the default, so a reply without verify
    /// counts as not verified.
    /// </summary>
    public sealed class AuthUser
    {
        public string? access_token { get; set; }
        public string? description { get; set; }
        public int id { get; set; }
        public string? identifier { get; set; }
        public string? mail { get; set; }
        public string? refresh_token { get; set; }
        public string? status { get; set; }
        public bool verify { get; set; }
    }

    public sealed class RegUser
    {
        public bool close { get; set; }
        public string? description { get; set; }
        public string? identifier { get; set; }
        public bool verify { get; set; }
    }

    public sealed class TCPToken
    {
        public string? access_token { get; set; }
    }

    /// <summary>
    /// The same key must be used to start a routine and, in Exchange, to stop it.
    /// </summary>
    public const string SignInKey = "SignInCoroutine";
    public const string SignInWithJWTKey = "SignInWithJWTCoroutine";
    public const string SignUpKey = "SignUpCoroutine";
    public const string RefreshTokenPreference = "refresh_token";

    /// <summary>
    /// These slots are filled by matching names: without underscores and upper-cased, the field
    /// must equal its type, as _uIPrefabsData and UIPrefabsData both give UIPREFABSDATA. Renaming
    /// one side alone breaks the match.
    /// </summary>
    private Logger _logger = null!;
    private PlayerData _playerData = null!;
    private NetworkData _networkData = null!;
    private StateMachine _stateMachine = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    private CoroutineManager _coroutineManager = null!;
    private bool _isRelease = true;

    public bool FirstStartUp = true;

    public void Init(object[] values)
    {
        _logger.LogInitializeService<Auth>();
        // Copied once, so a later change to the network data's flag does not alter which server
        // setup is used.
        _isRelease = _networkData.Release;
    }

    public void SignIn(string email, string pass, Action<bool, AuthUser> callback)
    {
        // Set before the routine starts, so this line cannot overwrite a state that the callback
        // sets.
        _stateMachine.ChangeNetworkState(StateMachine.NetworkState.WaitingForLogin);
        _coroutineManager.StartByKey(SignInKey, SignInCoroutine(email, pass, callback));
    }

    public void SignInWithJWT(string refreshToken, Action<bool, AuthUser> callback)
    {
        _stateMachine.ChangeNetworkState(StateMachine.NetworkState.WaitingForLogin);
        _coroutineManager.StartByKey(SignInWithJWTKey, SignInWithJWTCoroutine(refreshToken, callback));
    }

    public void SignUp(string email, string pass, Action<bool, RegUser> callback)
    {
        _stateMachine.ChangeNetworkState(StateMachine.NetworkState.WaitingForRegistration);
        _coroutineManager.StartByKey(SignUpKey, SignUpCoroutine(email, pass, callback));
    }

    /// <summary>
    /// Not an iterator itself: the address is built as soon as this is called, while sending waits
    /// until the returned Exchange routine is stepped.
    /// </summary>
    public IEnumerator SignInCoroutine(string email, string pass, Action<bool, AuthUser> callback)
    {
        var request = AccountRequest.PasswordSignIn(Setup, email, pass);
        return Exchange<AuthUser>(SignInKey, request, "HTTP SEND: ", "HTTP RECEIVED: ", "HTTP ERROR: ",
            user =>
            {
                // An unverified account counts as failure, yet the callback still gets the parsed
                // reply with its description; no token is stored.
                if (!user.verify)
                {
                    _logger.Log<Auth>("HTTP STATUS: Not verify");
                    callback(false, user);
                    return;
                }
                _logger.Log<Auth>("HTTP STATUS: Verify user: " + user.mail);
                var preferences = EngineHost.Current.Preferences;
                // Stored and saved before the callback runs, so the token is already in the
                // preferences when the caller reacts. A reply without one stores an empty string.
                preferences.SetProtectedString(RefreshTokenPreference, user.refresh_token ?? "");
                preferences.Save();
                // AccessToken holds the whole line to send, not the bare token: abc becomes
                // {"access_token":"abc"} and a line feed.
                _playerData.AccessToken = TcpAuthLine(user.access_token);
                callback(true, user);
            },
            () => callback(false, new AuthUser { description = _uIPrefabsData.Message_serverDown }));
    }

    /// <summary>
    /// Differs from the password sign-in in that it leaves the stored refresh token untouched and
    /// logs the user's id instead of the mail address.
    /// </summary>
    public IEnumerator SignInWithJWTCoroutine(string refreshToken, Action<bool, AuthUser> callback)
    {
        var request = AccountRequest.RefreshSignIn(Setup, refreshToken);
        return Exchange<AuthUser>(SignInWithJWTKey, request, "HTTP SEND: ", "HTTP RECEIVED: ", "HTTP ERROR: ",
            user =>
            {
                if (!user.verify)
                {
                    _logger.Log<Auth>("HTTP STATUS: Not verify");
                    callback(false, user);
                    return;
                }
                _logger.Log<Auth>(string.Format(CultureInfo.InvariantCulture, "HTTP STATUS: Verify user id: {0} email: none", user.id));
                _playerData.AccessToken = TcpAuthLine(user.access_token);
                callback(true, user);
            },
            () => callback(false, new AuthUser { description = _uIPrefabsData.Message_serverDown }));
    }

    public IEnumerator SignUpCoroutine(string email, string pass, Action<bool, RegUser> callback)
    {
        var request = AccountRequest.SignUp(Setup, email, pass);
        // The reply's verify flag is passed on as the success flag, and no token or preference is
        // touched. The empty prefixes only mean that the reply and errors are logged without a
        // lead-in.
        return Exchange<RegUser>(SignUpKey, request, "SEND: ", "", "",
            reply => callback(reply.verify, reply),
            () => callback(false, new RegUser { description = _uIPrefabsData.Message_serverDown }));
    }

    public void Dispose() => _logger.LogDeinitializeService<Auth>();

    /// <summary>The line that authenticates the TCP link: compact JSON of the token, then a line feed.</summary>
    public static string TcpAuthLine(string? accessToken) =>
        JsonSerializer.Serialize(new TCPToken { access_token = accessToken }) + "\n";

    private NetworkData.IPSetup Setup => _networkData.SetupFor(_isRelease);

    /// <summary>
    /// Sends one request and reports it exactly once: a readable reply goes to <paramref name="onReply"/>; a transport
    /// error, an error status, or a reply that is not a JSON object of the expected shape goes to <paramref name="onFailure"/>.
    /// </summary>
    private IEnumerator Exchange<TReply>(string key, AccountRequest request, string sendPrefix, string receivedPrefix,
        string errorPrefix, Action<TReply> onReply, Action onFailure) where TReply : class
    {
        // Log only this form of the address; the real one, used on the next line, carries the
        // password or refresh token in its query.
        _logger.Log<Auth>(sendPrefix + request.LoggedUrl);
        var web = WebRequest.Get(request.Url);
        try
        {
            // C# forbids yield return in a try block that has a catch, so this one has only a
            // finally; request errors arrive as text in web.Error and JSON errors are caught in
            // TryRead.
            yield return web.Send();
            // Also covers statuses outside 200 to 299: a 401 ends in onFailure and its body is
            // never parsed, so the user sees the server-down message.
            if (web.Error.Length > 0)
            {
                _logger.LogError<Auth>(errorPrefix + web.Error);
                onFailure();
            }
            else
            {
                _logger.Log<Auth>(receivedPrefix + CredentialMask.MaskTokens(web.Text));
                if (TryRead(web.Text, out TReply? reply, out var problem))
                {
                    onReply(reply);
                }
                else
                {
                    _logger.LogError<Auth>(errorPrefix + problem);
                    onFailure();
                }
            }
        }
        finally
        {
            // Also runs if the enumerator is disposed while waiting, which cancels the request.
            web.Dispose();
        }
        _coroutineManager.StopByKey(key);
    }

    /// <summary>
    /// Gives true only with a non-null reply; otherwise the problem text says what to log.
    /// </summary>
    private static bool TryRead<TReply>(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TReply? reply,
        out string problem) where TReply : class
    {
        problem = "";
        try
        {
            // Malformed or empty text and values of the wrong type throw JsonException. An empty
            // object is accepted, with its members at their defaults.
            reply = JsonSerializer.Deserialize<TReply>(text);
        }
        catch (JsonException ex)
        {
            reply = null;
            problem = "The reply is not a readable JSON object: " + ex.Message;
            return false;
        }
        // The JSON literal null parses without an exception but yields no object.
        if (reply is null)
        {
            problem = "The reply is not a JSON object.";
            return false;
        }
        return true;
    }
}

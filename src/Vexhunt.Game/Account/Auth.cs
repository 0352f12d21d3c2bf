using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Account;

/// <summary>Client of the account web API: password sign-in, refresh-token sign-in and sign-up.</summary>
public sealed class Auth
{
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
        _isRelease = _networkData.Release;
    }

    public void SignIn(string email, string pass, Action<bool, AuthUser> callback)
    {
    }

    public void SignInWithJWT(string refreshToken, Action<bool, AuthUser> callback)
    {
    }

    public void SignUp(string email, string pass, Action<bool, RegUser> callback)
    {
    }

    public void Dispose() => _logger.LogDeinitializeService<Auth>();
}

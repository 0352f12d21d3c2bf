using Prometheus;

namespace Vexhunt.Servers.Accounts;

/// <summary>The account server's counts: sign-ups and sign-ins by how they ended.</summary>
internal sealed class AccountMetrics(CollectorRegistry registry)
{
    public const string Success = "success";
    public const string WrongPassword = "wrong_password";
    public const string Invalid = "invalid";
    public const string Taken = "taken";
    public const string SessionEnded = "session_ended";
    public const string Reused = "reused";
    public const string ServerError = "server_error";

    /// <summary>Too many password attempts for the e-mail or from the address.</summary>
    public const string Throttled = "throttled";

    /// <summary>Every password hashing thread was taken and the queue full.</summary>
    public const string Busy = "busy";

    private readonly Counter _signUps = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_account_sign_ups_total", "Sign-up requests by outcome.", "outcome");

    private readonly Counter _signIns = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_account_sign_ins_total", "Sign-in requests by method (password, refresh_token) and outcome.", "method", "outcome");

    public CollectorRegistry Registry => registry;

    public void SignUp(string outcome) => _signUps.WithLabels(outcome).Inc();

    public void PasswordSignIn(string outcome) => _signIns.WithLabels("password", outcome).Inc();

    public void RefreshSignIn(string outcome) => _signIns.WithLabels("refresh_token", outcome).Inc();
}

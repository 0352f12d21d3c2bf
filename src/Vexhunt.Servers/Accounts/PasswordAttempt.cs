using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Marks an endpoint that checks or stores a password, with the reply it gives when an attempt is refused and
/// how that refusal is counted.
/// </summary>
internal sealed record PasswordAttempt(Func<string, object> Refusal, Action<AccountMetrics> CountRefusal);

namespace Vexhunt.Servers.Accounts;

/// <summary>Marks an endpoint that checks or stores a password, with the reply it gives when an attempt is refused.</summary>
internal sealed record PasswordAttempt(Func<string, object> Refusal);

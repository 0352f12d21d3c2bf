namespace Vexhunt.Servers.Operations;

/// <summary>Null when the server can serve now, else why it cannot.</summary>
internal delegate Task<Unreadiness?> ReadinessProbe(CancellationToken cancellationToken);

/// <summary>
/// Why a server cannot serve: <paramref name="Reason"/> is what /readyz answers, <paramref name="Detail"/> (addresses,
/// the database's own words) goes to the server's log only.
/// </summary>
internal sealed record Unreadiness(string Reason, string? Detail = null);

namespace Vexhunt.Servers.Operations;

/// <summary>Null when the server can serve now, else why it cannot.</summary>
internal delegate Task<string?> ReadinessProbe(CancellationToken cancellationToken);

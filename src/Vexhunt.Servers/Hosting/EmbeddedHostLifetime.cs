using Microsoft.Extensions.Hosting;

namespace Vexhunt.Servers.Hosting;

/// <summary>
/// Keeps the web hosts from reacting to Ctrl+C and SIGTERM themselves: whoever embeds the servers
/// decides when they stop.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

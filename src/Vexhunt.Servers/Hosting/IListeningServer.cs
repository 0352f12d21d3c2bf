namespace Vexhunt.Servers.Hosting;

/// <summary>One of the three servers, as a process starts and stops it.</summary>
internal interface IListeningServer : IAsyncDisposable
{
    /// <summary>"account server", "map server" or "game server", as the start-up lines name it.</summary>
    string Name { get; }

    string Url { get; }

    /// <summary>Where its health and metrics answer, when it was given an admin port.</summary>
    string? AdminUrl { get; }

    Task StartAsync(CancellationToken cancellationToken);

    Task StopAsync();
}

namespace Vexhunt.Servers.Game;

/// <summary>
/// Where chat messages are stored and dated, and how they reach the chat room. In one process the room's
/// own memory; in a cluster a shared database, so a message posted on one game server reaches all.
/// </summary>
internal interface IChatStore : IAsyncDisposable
{
    /// <summary>
    /// Hands <paramref name="show"/> the last <see cref="ChatLog.Capacity"/> messages, then every message
    /// stored later by any server, oldest first, never the same one twice. Returns once the first ones are shown.
    /// </summary>
    Task StartAsync(Action<IReadOnlyList<ChatEntry>> show, CancellationToken cancellationToken);

    /// <summary>Stores a message; it is shown once stored.</summary>
    /// <exception cref="ChatStoreUnavailableException">The message could not be stored.</exception>
    Task PostAsync(int userId, string message);
}

internal sealed class ChatStoreUnavailableException(string message, Exception inner) : Exception(message, inner);

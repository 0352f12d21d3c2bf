namespace Vexhunt.Servers.Chat;

/// <summary>
/// Where chat messages outlive the server process: SQLite in the data folder by default; a store shared by
/// several game servers can take its place, each server then hearing of the others' messages through
/// <see cref="ChatRoom.Accept"/>. The store hands out the dates: file times that only go up across everything
/// it holds, so no two messages (and no two of one sender, which the client keys on) share a date, even after
/// a restart or a clock that steps back. Failures of the store itself surface as
/// <see cref="ChatStoreUnavailableException"/>.
/// </summary>
internal interface IChatStore
{
    /// <summary>Creates the tables when missing; fails when the database cannot be used at all.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Stores a message and returns it as stored: dated <paramref name="sentAt"/>, or one tick after the newest
    /// stored message when that is later.
    /// </summary>
    Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken);

    /// <summary>The newest <paramref name="count"/> messages, oldest first.</summary>
    Task<IReadOnlyList<ChatEntry>> LoadLastAsync(int count, CancellationToken cancellationToken);
}

internal sealed class ChatStoreUnavailableException(string message, Exception inner) : Exception(message, inner);

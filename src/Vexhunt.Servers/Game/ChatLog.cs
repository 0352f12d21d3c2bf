namespace Vexhunt.Servers.Game;

internal sealed record ChatEntry(long Date, int UserId, string Message);

/// <summary>
/// The last 100 chat messages, oldest first. Dates are file times that only go up, one tick at
/// least between two messages, so no two messages of a sender share a date (the client keys on it).
/// Not thread-safe: the memory chat store serialises its use.
/// </summary>
internal sealed class ChatLog(TimeProvider time)
{
    public const int Capacity = 100;
    private readonly Queue<ChatEntry> _messages = new();
    private long _lastDate;

    public IReadOnlyCollection<ChatEntry> Messages => _messages;

    public ChatEntry Add(int userId, string message)
    {
        _lastDate = Math.Max(time.GetUtcNow().UtcDateTime.ToFileTimeUtc(), _lastDate + 1);
        var entry = new ChatEntry(_lastDate, userId, message);
        _messages.Enqueue(entry);
        while (_messages.Count > Capacity)
        {
            _messages.Dequeue();
        }
        return entry;
    }
}

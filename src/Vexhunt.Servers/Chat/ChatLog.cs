using Orleans.Concurrency;

namespace Vexhunt.Servers.Chat;

[GenerateSerializer]
[Immutable]
internal sealed record ChatEntry([property: Id(0)] long Date, [property: Id(1)] int UserId, [property: Id(2)] string Message);

/// <summary>
/// The newest 100 chat messages in date order, each kept with its JSON so a new list costs a copy, not a
/// re-encoding. Messages may come in out of order (two posts stored at once, another server's message heard
/// late); each goes to its place by date. Not thread-safe: the chat room serialises its use.
/// </summary>
internal sealed class ChatLog
{
    public const int Capacity = 100;
    private readonly List<ChatEntry> _messages = [];
    private readonly List<byte[]> _json = [];

    public IReadOnlyList<ChatEntry> Messages => _messages;

    /// <summary>False when the message is held already (same date and sender) or older than all of a full log.</summary>
    public bool TryAdd(ChatEntry entry)
    {
        int place = _messages.FindLastIndex(held => held.Date <= entry.Date) + 1;
        if (place > 0 && _messages[place - 1].Date == entry.Date && _messages[place - 1].UserId == entry.UserId)
        {
            return false;
        }
        if (place == 0 && _messages.Count == Capacity)
        {
            return false;
        }
        _messages.Insert(place, entry);
        _json.Insert(place, ChatWire.EntryJson(entry));
        if (_messages.Count > Capacity)
        {
            _messages.RemoveAt(0);
            _json.RemoveAt(0);
        }
        return true;
    }

    /// <summary>Each message's JSON, in the same order.</summary>
    public IReadOnlyList<byte[]> Json => _json;

    public byte[] ListLine() => ChatWire.ListLine(_json);
}

using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The players who receive chat lists. Storing a message and handing its list to every member happen
/// under one lock, so a member can never be left holding an older list than the last one made.
/// </summary>
internal sealed class ChatRoom
{
    private readonly Lock _gate = new();
    private readonly HashSet<GameConnection> _members = [];
    private readonly ChatLog _log;
    private readonly GameMetrics _metrics;
    private byte[] _currentList;

    public ChatRoom(ChatLog log, TimeProvider time, GameMetrics metrics)
    {
        _log = log;
        _metrics = metrics;
        ListDates = new ChatListDates(time, metrics);
        _currentList = ListDates.Register(ChatWire.ListLine([]), []);
    }

    /// <summary>The messages of each list handed out, for counting deliveries.</summary>
    public ChatListDates ListDates { get; }

    public void Join(GameConnection member)
    {
        lock (_gate)
        {
            _members.Add(member);
            member.DeliverChatList(_currentList);
        }
    }

    public void Leave(GameConnection member)
    {
        lock (_gate)
        {
            _members.Remove(member);
        }
    }

    public void Post(int userId, string message)
    {
        lock (_gate)
        {
            _log.Add(userId, message);
            _metrics.Posted();
            _currentList = ListDates.Register(ChatWire.ListLine(_log.Messages), _log.Messages);
            foreach (GameConnection member in _members)
            {
                member.DeliverChatList(_currentList);
            }
        }
    }
}

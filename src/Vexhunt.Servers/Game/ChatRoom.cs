namespace Vexhunt.Servers.Game;

/// <summary>
/// The players who receive chat lists. Taking in new messages and handing the new list to every member
/// happen under one lock, so a member can never be left holding an older list than the last one made.
/// </summary>
internal sealed class ChatRoom(IChatStore store)
{
    private readonly Lock _gate = new();
    private readonly HashSet<GameConnection> _members = [];
    private readonly Queue<ChatEntry> _recent = new();
    private byte[] _currentList = ChatWire.ListLine([]);

    /// <summary>Loads the last messages before the first player can join.</summary>
    public Task StartAsync(CancellationToken cancellationToken) => store.StartAsync(Show, cancellationToken);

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

    /// <exception cref="ChatStoreUnavailableException">The message could not be stored.</exception>
    public Task PostAsync(int userId, string message) => store.PostAsync(userId, message);

    private void Show(IReadOnlyList<ChatEntry> messages)
    {
        lock (_gate)
        {
            foreach (ChatEntry entry in messages)
            {
                _recent.Enqueue(entry);
            }
            while (_recent.Count > ChatLog.Capacity)
            {
                _recent.Dequeue();
            }
            _currentList = ChatWire.ListLine(_recent);
            foreach (GameConnection member in _members)
            {
                member.DeliverChatList(_currentList);
            }
        }
    }
}

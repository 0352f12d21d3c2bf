namespace Vexhunt.Servers.Game;

/// <summary>
/// The players who receive chat lists. Storing a message and handing its list to every member happen
/// under one lock, so a member can never be left holding an older list than the last one made.
/// </summary>
internal sealed class ChatRoom(ChatLog log)
{
    private readonly Lock _gate = new();
    private readonly HashSet<GameConnection> _members = [];
    private byte[] _currentList = ChatWire.ListLine([]);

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
            log.Add(userId, message);
            _currentList = ChatWire.ListLine(log.Messages);
            foreach (GameConnection member in _members)
            {
                member.DeliverChatList(_currentList);
            }
        }
    }
}

using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// The players who receive chat lists, and the newest messages they see. A message is stored first and shown
/// once stored, so what a player has seen survives a crash. Taking a message into the log and handing the new
/// list to every member happen under one lock, so a member can never be left holding an older list than the
/// last one made.
/// </summary>
internal sealed class ChatRoom
{
    /// <summary>The sender of what the server itself says; accounts are numbered from 1.</summary>
    public const int SystemUserId = 0;

    public const string NotSent = "Your message was not sent: the chat is unavailable right now. Please try again later.";

    private const long ShowEvery = 50; // milliseconds
    private readonly Lock _gate = new();
    private readonly HashSet<GameConnection> _members = [];
    private readonly ChatLog _log = new();
    private readonly IChatStore _store;
    private readonly TimeProvider _time;
    private readonly GameMetrics _metrics;
    private readonly ILogger _logger;
    private byte[] _currentList;
    private bool _showPending;
    private long _lastShownAt;

    public ChatRoom(IChatStore store, TimeProvider time, GameMetrics metrics, ILogger logger)
    {
        _store = store;
        _time = time;
        _metrics = metrics;
        _logger = logger;
        ListDates = new ChatListDates(time, metrics);
        _currentList = ListDates.Register(_log.ListLine(), []);
    }

    /// <summary>The messages of each list handed out, for counting deliveries.</summary>
    public ChatListDates ListDates { get; }

    /// <summary>Takes in the newest stored messages, as the server starts.</summary>
    /// <exception cref="ChatStoreUnavailableException">The store cannot be read.</exception>
    public async Task LoadAsync(CancellationToken cancellationToken)
    {
        Accept(await _store.LoadLastAsync(ChatLog.Capacity, cancellationToken));
    }

    public void Join(GameConnection member)
    {
        lock (_gate)
        {
            _members.Add(member);
            // Messages waiting for the next showing are in the newcomer's first list already.
            member.DeliverChatList(_showPending ? ListDates.Register(_log.ListLine(), _log.Messages) : _currentList);
        }
    }

    public void Leave(GameConnection member)
    {
        lock (_gate)
        {
            _members.Remove(member);
        }
    }

    /// <summary>
    /// Stores a player's message and shows it. False when the store could not take it: the message is lost, with
    /// an error line, and the sender is to be told (<see cref="NotSentLine"/>).
    /// </summary>
    public async Task<bool> PostAsync(int userId, string message, CancellationToken cancellationToken)
    {
        ChatEntry entry;
        try
        {
            entry = await _store.AppendAsync(userId, message, _time.GetUtcNow(), cancellationToken);
        }
        catch (ChatStoreUnavailableException ex)
        {
            _logger.ChatMessageNotStored(userId, ex);
            _metrics.ChatRefused(GameMetrics.ChatNotStored);
            return false;
        }
        _metrics.Posted();
        Accept(entry);
        return true;
    }

    /// <summary>
    /// The list as it stands with one more line at its end, from user number 0, telling the sender that its
    /// message was not sent; the game client shows it as any other message, until the next list replaces it.
    /// </summary>
    public byte[] NotSentLine()
    {
        var notice = new ChatEntry(_time.GetUtcNow().UtcDateTime.ToFileTimeUtc(), SystemUserId, NotSent);
        lock (_gate)
        {
            return ChatWire.ListLine([.. _log.Json, ChatWire.EntryJson(notice)]);
        }
    }

    /// <summary>
    /// Shows a message that is already stored, by this server or by another one sharing the store. A message
    /// the room holds already, or one older than all it shows, changes nothing. A busy chat is shown at most
    /// every 50 ms: messages that come in together leave in one list, so a member costs one
    /// write per moment however many servers and players post.
    /// </summary>
    public void Accept(ChatEntry entry) => Accept([entry]);

    /// <summary>Shows messages that came in together (another server's batch) with one turn on the room's lock.</summary>
    public void Accept(IReadOnlyList<ChatEntry> entries)
    {
        long wait;
        lock (_gate)
        {
            bool added = false;
            foreach (ChatEntry entry in entries)
            {
                added |= _log.TryAdd(entry);
            }
            if (!added || _showPending)
            {
                return;
            }
            wait = ShowEvery - (Environment.TickCount64 - _lastShownAt);
            if (wait <= 0)
            {
                ShowLocked();
                return;
            }
            _showPending = true;
        }
        _ = ShowLaterAsync(wait);
    }

    private async Task ShowLaterAsync(long milliseconds)
    {
        await Task.Delay(TimeSpan.FromMilliseconds(milliseconds));
        lock (_gate)
        {
            _showPending = false;
            ShowLocked();
        }
    }

    private void ShowLocked()
    {
        _lastShownAt = Environment.TickCount64;
        byte[] list = _log.ListLine();
        // A message that sorts in below what the byte budget shows changes nobody's list.
        if (list.AsSpan().SequenceEqual(_currentList))
        {
            return;
        }
        _currentList = ListDates.Register(list, _log.Messages);
        foreach (GameConnection member in _members)
        {
            member.DeliverChatList(_currentList);
        }
    }
}

namespace Vexhunt.Servers.Game;

/// <summary>The chat of a lone game server: dated by its own log, shown at once, gone when it stops.</summary>
internal sealed class MemoryChatStore(ChatLog log) : IChatStore
{
    private readonly Lock _gate = new();
    private Action<IReadOnlyList<ChatEntry>> _show = _ => { };

    public Task StartAsync(Action<IReadOnlyList<ChatEntry>> show, CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            _show = show;
            show([.. log.Messages]);
        }
        return Task.CompletedTask;
    }

    public Task PostAsync(int userId, string message)
    {
        // One lock for dating and showing, so the room sees the messages in date order.
        lock (_gate)
        {
            _show([log.Add(userId, message)]);
        }
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

namespace Vexhunt.Servers.Chat;

/// <summary>
/// A game server's way to the cluster's one chat writer (<see cref="IChatWriterGrain"/>), through the silo it carries,
/// which it is given once that silo is up.
/// </summary>
internal sealed class ClusterChatWriter(string database) : IChatBatchStore
{
    private IChatWriterGrain? _writer;

    public void Use(IGrainFactory grains) => _writer = grains.GetGrain<IChatWriterGrain>(database);

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task<StoredChat[]> StoreAsync(IReadOnlyList<ChatPost> posts)
    {
        if (_writer is null)
        {
            throw new ChatStoreUnavailableException("chat writer: the silo is not up", new InvalidOperationException());
        }
        try
        {
            return await _writer.StoreAsync([.. posts]);
        }
        // Whatever the call met (the writer's silo gone, no answer in time, the database away on the writer's side),
        // the posts are sent again with their keys, and one stored already is found rather than stored twice.
        catch (Exception ex)
        {
            throw new ChatStoreUnavailableException($"chat writer: {ex.Message}", ex);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

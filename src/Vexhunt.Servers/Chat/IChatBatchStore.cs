namespace Vexhunt.Servers.Chat;

/// <summary>
/// Where a game server's batches of posts are stored: the table itself (<see cref="PostgresChatBatches"/>), or the
/// cluster's one writer that stores every server's posts together (<see cref="ClusterChatWriter"/>).
/// </summary>
internal interface IChatBatchStore : IAsyncDisposable
{
    /// <exception cref="ChatStoreUnavailableException">The database does not answer.</exception>
    Task StartAsync(CancellationToken cancellationToken);

    /// <summary>Stores the posts and answers each as stored, in the order given.</summary>
    /// <exception cref="ChatStoreUnavailableException">
    /// None, some or all may be stored: the same posts, sent again, are stored once.
    /// </exception>
    Task<StoredChat[]> StoreAsync(IReadOnlyList<ChatPost> posts);
}

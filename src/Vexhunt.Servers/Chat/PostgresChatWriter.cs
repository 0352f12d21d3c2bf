namespace Vexhunt.Servers.Chat;

/// <summary>
/// A game server's posts on their way to the chat table, a batch at a time: while one batch is on its way, the posts
/// that come in meanwhile wait and then go together in the next. While the store does not answer, posts are kept and
/// sent again (with their keys, so one that was stored after all is not stored twice), a bounded number and for a
/// bounded time; past either they fail, so that their senders can be told.
/// </summary>
internal sealed class PostgresChatWriter(IChatBatchStore store, PostgresChatWriter.Outage outage) : IAsyncDisposable
{
    /// <summary>The most posts one batch takes; a chat message is at most a few kilobytes.</summary>
    public const int MaxBatch = 500;

    private readonly Lock _gate = new();
    private List<Post> _waiting = [];
    // Posts of the batch on its way: they count toward what may be kept, as they go back to waiting if it fails.
    private int _inFlight;
    private bool _writing;

    /// <summary>How long and how many posts are kept while the database does not answer.</summary>
    public sealed record Outage(TimeSpan KeepFor, int MaxKept, TimeSpan RetryDelay)
    {
        public static readonly Outage Default = new(TimeSpan.FromSeconds(60), 5_000, TimeSpan.FromSeconds(1));
    }

    /// <exception cref="ChatStoreUnavailableException">The database does not answer.</exception>
    public Task StartAsync(CancellationToken cancellationToken) => store.StartAsync(cancellationToken);

    /// <summary>Stores a message in the next batch and returns it as stored.</summary>
    /// <exception cref="ChatStoreUnavailableException">It could not be stored in time, or too many wait already.</exception>
    public Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken)
    {
        var post = new Post(
            new ChatPost(Guid.NewGuid(), userId, message, sentAt.UtcDateTime.ToFileTimeUtc()),
            Environment.TickCount64 + (long)outage.KeepFor.TotalMilliseconds);
        lock (_gate)
        {
            if (_waiting.Count + _inFlight >= outage.MaxKept)
            {
                return Task.FromException<ChatEntry>(new ChatStoreUnavailableException(
                    $"chat database: {_waiting.Count + _inFlight} messages wait to be stored already", new TimeoutException()));
            }
            _waiting.Add(post);
            if (!_writing)
            {
                _writing = true;
                _ = Task.Run(WriteWhileWaitingAsync, CancellationToken.None);
            }
        }
        // A caller that gives up does not take its post back: it may be in a batch that commits.
        return post.Stored.Task.WaitAsync(cancellationToken);
    }

    public ValueTask DisposeAsync() => store.DisposeAsync();

    private async Task WriteWhileWaitingAsync()
    {
        while (TakeBatch() is { } batch)
        {
            try
            {
                StoredChat[] stored = await store.StoreAsync([.. batch.Select(post => post.Chat)]);
                for (int i = 0; i < batch.Count; i++)
                {
                    batch[i].Stored.TrySetResult(stored[i].Entry);
                }
                Landed();
                continue;
            }
            catch (ChatStoreUnavailableException failure)
            {
                // The store is away: the batch goes back to the front and is tried again, but for posts kept too long.
                KeepForRetry(batch, failure);
            }
            // Whatever else goes wrong fails this batch's posts only: the loop must go on, or every later post would wait for ever.
            catch (Exception ex)
            {
                var failure = new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
                foreach (Post post in batch)
                {
                    post.Stored.TrySetException(failure);
                }
                Landed();
                continue;
            }
            await Task.Delay(outage.RetryDelay);
        }
    }

    private void Landed()
    {
        lock (_gate)
        {
            _inFlight = 0;
        }
    }

    private List<Post>? TakeBatch()
    {
        lock (_gate)
        {
            if (_waiting.Count == 0)
            {
                _writing = false;
                return null;
            }
            if (_waiting.Count <= MaxBatch)
            {
                List<Post> all = _waiting;
                _waiting = [];
                _inFlight = all.Count;
                return all;
            }
            List<Post> first = _waiting[..MaxBatch];
            _waiting.RemoveRange(0, MaxBatch);
            _inFlight = first.Count;
            return first;
        }
    }

    private void KeepForRetry(List<Post> batch, ChatStoreUnavailableException failure)
    {
        long now = Environment.TickCount64;
        List<Post> kept = [];
        foreach (Post post in batch)
        {
            if (post.Stored.Task.IsCompleted)
            {
                continue;
            }
            if (now >= post.GiveUpAt)
            {
                post.Stored.TrySetException(failure);
            }
            else
            {
                kept.Add(post);
            }
        }
        lock (_gate)
        {
            _waiting.InsertRange(0, kept);
            _inFlight = 0;
        }
    }

    private sealed record Post(ChatPost Chat, long GiveUpAt)
    {
        public TaskCompletionSource<ChatEntry> Stored { get; init; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

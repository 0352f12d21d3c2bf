using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// The cluster's one chat writer: the posts of every game server that come while a batch is on its way, or within
/// <see cref="CommitEvery"/> of the last one, go together in the next, so the database commits about as often for
/// six servers as for one. It lives on one silo at a time; when that silo dies it comes up on another, and the posts
/// it had not answered are sent again by their servers, found by their keys when they were stored already, and
/// published again so that no server misses them.
/// </summary>
[Reentrant]
internal sealed class ChatWriterGrain(ChatWriterHost host, ILogger<ChatWriterGrain> log) : Grain, IChatWriterGrain, IAsyncDisposable
{
    /// <summary>
    /// The writer commits at most this often: posts that come in sooner wait for the next batch, so the database's
    /// commits stay bounded however many servers post, and a post waits at most this long for its turn.
    /// </summary>
    public static readonly TimeSpan CommitEvery = TimeSpan.FromMilliseconds(10);

    private readonly List<Call> _waiting = [];
    private long _lastCommitAt;
    private readonly PostgresChatBatches _batches = new(host.Database, notify: false);
    private bool _writing;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        string database = PostgresDatabase.Describe(host.Database.ConnectionString);
        if (database != this.GetPrimaryKeyString())
        {
            // Silos of two clusters that share one world cluster id: this one must not write the other's chat.
            throw new InvalidOperationException(
                $"the chat writer of {this.GetPrimaryKeyString()} came up on a game server of {database}: give each cluster its own --world-cluster");
        }
        // A silo is up before its game server's channel: nothing is stored here that could not be published.
        await host.Channel.Started.WaitAsync(cancellationToken);
        await _batches.StartAsync(cancellationToken);
        log.ChatWriterStarted(database);
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken) => await DisposeAsync();

    public ValueTask DisposeAsync() => _batches.DisposeAsync();

    public Task<StoredChat[]> StoreAsync(ChatPost[] posts)
    {
        var call = new Call(posts);
        _waiting.Add(call);
        if (!_writing)
        {
            _writing = true;
            _ = WriteWhileWaitingAsync();
        }
        return call.Stored.Task;
    }

    // Runs on the grain's own turns, as the calls do: no lock is needed around what is waiting.
    private async Task WriteWhileWaitingAsync()
    {
        while (_waiting.Count > 0)
        {
            long wait = _lastCommitAt + (long)CommitEvery.TotalMilliseconds - Environment.TickCount64;
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(wait));
            }
            _lastCommitAt = Environment.TickCount64;
            List<Call> batch = TakeBatch();
            try
            {
                StoredChat[] stored = await _batches.StoreAsync([.. batch.SelectMany(call => call.Posts)]);
                int at = 0;
                foreach (Call call in batch)
                {
                    call.Stored.TrySetResult(stored[at..(at + call.Posts.Length)]);
                    at += call.Posts.Length;
                }
                host.Channel.Publish(stored);
            }
            catch (Exception ex)
            {
                log.ChatBatchNotStored(ex.Message);
                // The servers keep their posts and send them again; the message is all that crosses to them.
                var failure = new InvalidOperationException(ex.Message);
                batch.ForEach(call => call.Stored.TrySetException(failure));
            }
        }
        _writing = false;
    }

    /// <summary>Whole calls, oldest first, up to a batch's worth of posts (at least one call, however many it holds).</summary>
    private List<Call> TakeBatch()
    {
        int count = 0;
        int calls = 0;
        while (calls < _waiting.Count && (calls == 0 || count + _waiting[calls].Posts.Length <= PostgresChatWriter.MaxBatch))
        {
            count += _waiting[calls].Posts.Length;
            calls++;
        }
        List<Call> batch = _waiting[..calls];
        _waiting.RemoveRange(0, calls);
        return batch;
    }

    private sealed record Call(ChatPost[] Posts)
    {
        public TaskCompletionSource<StoredChat[]> Stored { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

using System.Collections.Concurrent;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Runs password hashing on a few threads of its own. A hash holds a core for a good part of a second; on the
/// thread pool, a flood of sign-ins would hold every pool thread and stall the map replies served by the same
/// process. Here the flood waits in a bounded queue, and what does not fit is turned away at once.
/// </summary>
internal sealed class PasswordHashingQueue : IDisposable
{
    private readonly BlockingCollection<Action> _work;
    private readonly Thread[] _threads;

    public PasswordHashingQueue(int threads, int queueLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLength, 1);
        _work = new BlockingCollection<Action>(queueLength);
        _threads = [.. Enumerable.Range(0, threads).Select(index => new Thread(Work)
        {
            IsBackground = true,
            Name = $"password hashing {index + 1}",
        })];
        foreach (Thread thread in _threads)
        {
            thread.Start();
        }
    }

    /// <summary>The result to come, or null when the queue is full.</summary>
    public Task<T>? TryRun<T>(Func<T> hashing)
    {
        // The request goes on on the thread pool, not on a hashing thread.
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool queued = _work.TryAdd(() =>
        {
            try
            {
                result.SetResult(hashing());
            }
            catch (Exception ex)
            {
                result.SetException(ex);
            }
        });
        return queued ? result.Task : null;
    }

    /// <summary>Finishes what is queued, then lets the threads end.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        foreach (Thread thread in _threads)
        {
            thread.Join();
        }
        _work.Dispose();
    }

    private void Work()
    {
        foreach (Action hashing in _work.GetConsumingEnumerable())
        {
            hashing();
        }
    }
}

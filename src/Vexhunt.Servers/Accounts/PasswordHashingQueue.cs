namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Runs password hashing on a few threads of its own. A hash holds a core for a good part of a second; on the
/// thread pool, a flood of sign-ins would hold every pool thread and stall the map replies served by the same
/// process. Here the flood waits in a bounded queue shared fairly between networks: the threads take one hash of
/// each waiting network in turn, and a newcomer who finds the queue full takes the place of the newest hash of the
/// network that holds the most, when that is more than its own. So many addresses of one network cannot take
/// every place, and a player from elsewhere waits for one turn of each network, not for the whole flood. Sign-ins
/// from an address known to their account come first and may take the place of any other, so a guessing flood
/// spread over many networks still cannot keep owners out.
/// </summary>
internal sealed class PasswordHashingQueue : IDisposable
{
    private readonly int _capacity;
    private readonly object _lock = new();
    private readonly Lane _known = new();
    private readonly Lane _others = new();
    private readonly Thread[] _threads;
    private bool _completing;

    public PasswordHashingQueue(int threads, int queueLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLength, 1);
        _capacity = queueLength;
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

    /// <summary>
    /// The result of the hashing, or Ran false when the queue had no place for it, at once or later.
    /// <paramref name="known"/>: the attempt comes from an address that signed in to its account before.
    /// </summary>
    public Task<(bool Ran, T Value)> RunAsync<T>(string network, bool known, Func<T> hashing)
    {
        // The request goes on on the thread pool, not on a hashing thread.
        var result = new TaskCompletionSource<(bool, T)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var job = new Job(() =>
        {
            try
            {
                result.SetResult((true, hashing()));
            }
            catch (Exception ex)
            {
                result.SetException(ex);
            }
        }, () => result.SetResult((false, default!)));
        Job? pushedOut = null;
        lock (_lock)
        {
            if (_completing)
            {
                return Task.FromResult<(bool, T)>((false, default!));
            }
            if (_known.Count + _others.Count == _capacity)
            {
                pushedOut = known
                    ? _others.TakeNewestOfLargest() ?? _known.TakeNewestOfLargerThan(network)
                    : _others.TakeNewestOfLargerThan(network);
                if (pushedOut is null)
                {
                    return Task.FromResult<(bool, T)>((false, default!));
                }
            }
            (known ? _known : _others).Enqueue(network, job);
            Monitor.Pulse(_lock);
        }
        pushedOut?.Refuse();
        return result.Task;
    }

    /// <summary>Finishes what is queued, then lets the threads end.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _completing = true;
            Monitor.PulseAll(_lock);
        }
        foreach (Thread thread in _threads)
        {
            thread.Join();
        }
    }

    private Job? TakeNext()
    {
        lock (_lock)
        {
            while (_known.Count + _others.Count == 0)
            {
                if (_completing)
                {
                    return null;
                }
                Monitor.Wait(_lock);
            }
            return _known.Count > 0 ? _known.TakeNext() : _others.TakeNext();
        }
    }

    private void Work()
    {
        while (TakeNext() is { } job)
        {
            job.Run();
        }
    }

    private sealed record Job(Action Run, Action Refuse);

    /// <summary>Hashes waiting, by network, and the order in which the networks take their turns.</summary>
    private sealed class Lane
    {
        private readonly Dictionary<string, LinkedList<Job>> _waiting = new(StringComparer.Ordinal);
        private readonly LinkedList<string> _turns = new();

        public int Count { get; private set; }

        public void Enqueue(string network, Job job)
        {
            if (!_waiting.TryGetValue(network, out LinkedList<Job>? jobs))
            {
                jobs = new LinkedList<Job>();
                _waiting.Add(network, jobs);
                _turns.AddLast(network);
            }
            jobs.AddLast(job);
            Count++;
        }

        /// <summary>The newest hash of the network holding the most, if that holds more than <paramref name="newcomer"/>'s would.</summary>
        public Job? TakeNewestOfLargerThan(string newcomer)
        {
            int own = _waiting.TryGetValue(newcomer, out LinkedList<Job>? mine) ? mine.Count : 0;
            return Largest() is { } largest && _waiting[largest].Count > own + 1 ? TakeNewest(largest) : null;
        }

        /// <summary>The newest hash of the network holding the most, if any waits.</summary>
        public Job? TakeNewestOfLargest() => Largest() is { } largest ? TakeNewest(largest) : null;

        /// <summary>Of networks holding as many, the one whose turn comes last.</summary>
        private string? Largest()
        {
            string? largest = null;
            int most = 0;
            for (LinkedListNode<string>? turn = _turns.Last; turn is not null; turn = turn.Previous)
            {
                int count = _waiting[turn.Value].Count;
                if (count > most)
                {
                    (largest, most) = (turn.Value, count);
                }
            }
            return largest;
        }

        private Job TakeNewest(string network)
        {
            LinkedList<Job> jobs = _waiting[network];
            Job newest = jobs.Last!.Value;
            jobs.RemoveLast();
            Count--;
            if (jobs.Count == 0)
            {
                _waiting.Remove(network);
                _turns.Remove(network);
            }
            return newest;
        }

        /// <summary>The oldest hash of the network whose turn it is; that network's next turn comes after every other's.</summary>
        public Job TakeNext()
        {
            string network = _turns.First!.Value;
            _turns.RemoveFirst();
            LinkedList<Job> jobs = _waiting[network];
            Job next = jobs.First!.Value;
            jobs.RemoveFirst();
            Count--;
            if (jobs.Count == 0)
            {
                _waiting.Remove(network);
            }
            else
            {
                _turns.AddLast(network);
            }
            return next;
        }
    }
}

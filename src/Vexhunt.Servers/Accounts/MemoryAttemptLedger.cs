/*
 * Counts attempts by storing, per budget key, the instant at which that budget is full again;
 * AttemptBucket does the arithmetic. TryTakeAsync sweeps out full budgets at most once a minute,
 * then charges a whole list or none of it, and GiveBackAsync undoes a charge. One lock guards both
 * the dictionary and the sweep time, and the work is done before the task is returned.
 */
namespace Vexhunt.Servers.Accounts;

/// <summary>The attempt budgets of one account server, in memory; budgets that are full again are forgotten.</summary>
internal sealed class MemoryAttemptLedger(TimeProvider time) : IAttemptLedger
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);
    private readonly Lock _lock = new();
    private readonly Dictionary<string, DateTimeOffset> _fullAt = new(StringComparer.Ordinal);
    private DateTimeOffset _nextSweep = DateTimeOffset.MinValue;

    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<TimeSpan> TryTakeAsync(IReadOnlyList<AttemptCharge> charges)
    {
        lock (_lock)
        {
            DateTimeOffset now = time.GetUtcNow();
            Sweep(now);
            // New instants wait here until every budget has agreed, so a refusal by one leaves the
            // others unspent.
            var taken = new DateTimeOffset?[charges.Count];
            TimeSpan wait = TimeSpan.Zero;
            for (int i = 0; i < charges.Count; i++)
            {
                DateTimeOffset? fullAt = _fullAt.TryGetValue(charges[i].Key, out DateTimeOffset at) ? at : null;
                (taken[i], TimeSpan itsWait) = AttemptBucket.Take(fullAt, now, charges[i].Limit);
                // The longest wait wins, because all budgets must hold an attempt: 12 s and 3 s
                // give 12 s.
                wait = itsWait > wait ? itsWait : wait;
            }
            if (wait == TimeSpan.Zero)
            {
                for (int i = 0; i < charges.Count; i++)
                {
                    _fullAt[charges[i].Key] = taken[i]!.Value;
                }
            }
            return Task.FromResult(wait);
        }
    }

    public Task GiveBackAsync(IReadOnlyList<AttemptCharge> charges)
    {
        lock (_lock)
        {
            DateTimeOffset now = time.GetUtcNow();
            foreach (AttemptCharge charge in charges)
            {
                // A missing key stands for a full budget, which has nothing to get back.
                if (_fullAt.TryGetValue(charge.Key, out DateTimeOffset fullAt))
                {
                    _fullAt[charge.Key] = AttemptBucket.GiveBack(fullAt, now, charge.Limit);
                }
            }
            return Task.CompletedTask;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        if (now < _nextSweep)
        {
            return;
        }
        // Dictionary allows Remove during enumeration on modern .NET, so no separate list of keys
        // is needed.
        foreach ((string key, DateTimeOffset fullAt) in _fullAt)
        {
            if (AttemptBucket.IsFull(fullAt, now))
            {
                _fullAt.Remove(key);
            }
        }
        _nextSweep = now + SweepEvery;
    }
}

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// One attempt budget as a single instant, the moment at which it would be full again (the generic cell rate
/// algorithm): a bucket that is full, or was never used, needs no record at all, and a shared store keeps one
/// timestamp per budget.
/// </summary>
internal static class AttemptBucket
{
    /// <summary>
    /// The budget after one attempt at <paramref name="now"/>, or how long to wait when it holds none.
    /// <paramref name="fullAt"/> is null for a budget not seen before.
    /// </summary>
    public static (DateTimeOffset? FullAt, TimeSpan Wait) Take(DateTimeOffset? fullAt, DateTimeOffset now, AttemptLimit limit)
    {
        DateTimeOffset next = Later(fullAt, now) + limit.RefillEvery;
        TimeSpan over = next - now - (limit.RefillEvery * limit.Burst);
        return over > TimeSpan.Zero ? (null, over) : (next, TimeSpan.Zero);
    }

    /// <summary>The budget with one attempt returned: an attempt that turned out not to be a guess.</summary>
    public static DateTimeOffset GiveBack(DateTimeOffset fullAt, DateTimeOffset now, AttemptLimit limit) =>
        Later(fullAt - limit.RefillEvery, now);

    /// <summary>A budget full by <paramref name="now"/> is as good as none and can be forgotten.</summary>
    public static bool IsFull(DateTimeOffset fullAt, DateTimeOffset now) => fullAt <= now;

    private static DateTimeOffset Later(DateTimeOffset? fullAt, DateTimeOffset now) => fullAt is { } at && at > now ? at : now;
}

using System.Threading.RateLimiting;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// How fast each player may post: a token bucket per user number, shared by all of a player's links, so a
/// burst of typing passes and a flood costs the server almost nothing beyond reading it.
/// </summary>
internal sealed class ChatRateLimit(int burst, double messagesPerSecond) : IDisposable
{
    private readonly PartitionedRateLimiter<int> _buckets = PartitionedRateLimiter.Create<int, int>(userId =>
        RateLimitPartition.GetTokenBucketLimiter(userId, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1 / messagesPerSecond),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public double MessagesPerSecond => messagesPerSecond;

    /// <summary>True when the player may post one more message now.</summary>
    public bool TryTake(int userId)
    {
        using RateLimitLease lease = _buckets.AttemptAcquire(userId);
        return lease.IsAcquired;
    }

    public void Dispose() => _buckets.Dispose();
}

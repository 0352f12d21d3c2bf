using System.Runtime.CompilerServices;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// Which messages each chat list holds, by their dates, so that a connection that has written a list can count
/// the messages its player sees there for the first time and how long they took since they were posted. The
/// lists stay plain bytes for the queues; the dates go when the list does.
/// </summary>
internal sealed class ChatListDates(TimeProvider time, GameMetrics metrics)
{
    private readonly ConditionalWeakTable<byte[], long[]> _dates = new();

    public byte[] Register(byte[] list, IEnumerable<ChatEntry> entries)
    {
        _dates.AddOrUpdate(list, [.. entries.Select(entry => entry.Date)]);
        return list;
    }

    /// <summary>A tracker for one player's link.</summary>
    public ChatDelivery ForPlayer() => new(this);

    internal bool TryGetDates(byte[] line, out long[] dates) => _dates.TryGetValue(line, out dates!);

    /// <summary>The time to measure deliveries against, read once for all messages of a written list.</summary>
    internal long Now() => time.GetUtcNow().UtcDateTime.ToFileTimeUtc();

    internal void Delivered(long date, long now) =>
        // File times are in 100 ns ticks, as TimeSpan's; a clock stepped back must not give a negative time.
        metrics.Delivered(TimeSpan.FromTicks(Math.Max(0, now - date)));
}

/// <summary>
/// What one player has been shown. The first list a player gets is the history, not a delivery; after it, every
/// message of a written list that the list written before did not hold counts once (messages may come in out
/// of date order, from two posts stored at once or from another server).
/// </summary>
internal sealed class ChatDelivery(ChatListDates lists)
{
    private long[] _shown = [];
    private bool _historyShown;

    /// <summary>Called with each line once it is written to the player; lines that are no chat list are ignored.</summary>
    public void Written(byte[] line)
    {
        if (!lists.TryGetDates(line, out long[] dates))
        {
            return;
        }
        if (_historyShown)
        {
            // Both lists are in date order: one walk through both finds the dates the last list did not hold.
            long now = lists.Now();
            int shown = 0;
            foreach (long date in dates)
            {
                while (shown < _shown.Length && _shown[shown] < date)
                {
                    shown++;
                }
                if (shown == _shown.Length || _shown[shown] != date)
                {
                    lists.Delivered(date, now);
                }
            }
        }
        _historyShown = true;
        _shown = dates;
    }
}

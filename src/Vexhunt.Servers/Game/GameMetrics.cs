/*
 * Counts what happens on one game server and publishes it as Prometheus metrics. Each metric is
 * created in the registry given to the constructor, which the game server also hands to its admin
 * host, so what the methods record is what a scrape there reads. The server builds one instance
 * and shares it with the chat room, the admission, the world and, through the connection context,
 * the links. Callers report an event as it happens; nothing here is computed later or reset, so
 * gauges are right only while each rise is matched by its fall.
 */
using Prometheus;
using Vexhunt.Servers.World;

namespace Vexhunt.Servers.Game;

/// <summary>The game server's counts: players on it, connections it turned away, chat posted and delivered, the world's lines.</summary>
internal sealed class GameMetrics(CollectorRegistry registry)
{
    /// <summary>The token was good but every player place was taken.</summary>
    public const string Full = "full";

    /// <summary>Pushed out to make room: its address had its share of connections still to sign in.</summary>
    public const string WaitingPerAddress = "waiting_per_address";

    /// <summary>Pushed out to make room: the budget of connections still to sign in was full.</summary>
    public const string WaitingInAll = "waiting_in_all";

    /// <summary>No auth line came in time.</summary>
    public const string AuthTimeout = "auth_timeout";

    /// <summary>The access token was missing, forged or expired.</summary>
    public const string BadToken = "bad_token";

    /// <summary>A chat post the player sent faster than its account may post.</summary>
    public const string ChatTooFast = "too_fast";

    /// <summary>A chat post the store could not take; its sender was told.</summary>
    public const string ChatNotStored = "not_stored";

    private readonly Gauge _players = Metrics.WithCustomRegistry(registry).CreateGauge(
        "vexhunt_game_players_connected", "Signed-in players on this game server.");

    /// <summary>
    /// A series for a reason appears only once that reason is first counted, so one that has not
    /// happened yet is absent from a scrape rather than zero.
    /// </summary>
    private readonly Counter _refused = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_game_connections_refused_total", "Game connections turned away or pushed out before signing in, by reason.", "reason");

    private readonly Counter _replaced = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_game_links_replaced_total", "Player links closed because a newer link of the same account took their place.");

    private readonly Counter _posted = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_chat_messages_posted_total", "Chat messages posted by players on this server.");

    private readonly Counter _chatRefused = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_chat_messages_refused_total", "Chat posts read from players but never shown, by reason.", "reason");

    private readonly Counter _delivered = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_chat_messages_delivered_total", "Chat messages written to players, once per receiving player.");

    /// <summary>
    /// Bucket limits double from 1 ms: 0.001 × 2^13 puts the fourteenth at 8.192 s, and slower
    /// deliveries fall only into the +Inf bucket.
    /// </summary>
    private readonly Histogram _deliveryLatency = Metrics.WithCustomRegistry(registry).CreateHistogram(
        "vexhunt_chat_delivery_latency_seconds", "Time from a message's post to its write to one receiving player.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 14) });

    private readonly Counter _moves = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_world_moves_total", "Position lines of the shared world, by outcome: believed, not_believed, dropped (a flood), unreadable.", "outcome");

    private readonly Counter _shots = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_world_shots_total", "Shot lines of the shared world, by the answer's result or refusal reason.", "result");

    private readonly Gauge _cellsWatched = Metrics.WithCustomRegistry(registry).CreateGauge(
        "vexhunt_world_cells_watched", "Cells of the shared world this server watches for its players (each once, however many watch it).");

    private readonly Counter _nearSent = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_world_near_lines_total", "Lists of the other players nearby written to players (one only when a player's list changed).");

    /// <summary>
    /// Twelve doubling limits run from 0.5 ms to 1.024 s, so a round that overruns its 250 ms can
    /// still be told from one far slower.
    /// </summary>
    private readonly Histogram _nearRound = Metrics.WithCustomRegistry(registry).CreateHistogram(
        "vexhunt_world_near_round_seconds", "Time one round takes to work out every player's list of the others nearby; it runs every 250 ms.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 12) });

    private readonly Counter _presenceHeard = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_world_presence_reports_total", "Other servers' reports of their players in cells watched here, by what became of each: in_turn, early, stale, full, full_over_missing.", "outcome");

    /// <summary>
    /// Thirteen doubling limits run from 1 ms to 4.096 s.
    /// </summary>
    private readonly Histogram _presenceDelay = Metrics.WithCustomRegistry(registry).CreateHistogram(
        "vexhunt_world_presence_delay_seconds", "Time from another server sending a report of its players in a cell to its arrival here, by the two servers' clocks.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 13) });

    public CollectorRegistry Registry => registry;

    /// <summary>
    /// Takes the difference, not the new total: 3 adds three cells and -2 takes two away, which a
    /// gauge allows and a counter would refuse.
    /// </summary>
    public void CellsWatched(int change) => _cellsWatched.Inc(change);

    public void NearSent() => _nearSent.Inc();

    public void NearRoundTook(TimeSpan took) => _nearRound.Observe(took.TotalSeconds);

    /// <summary>
    /// Counts the report under its outcome and records its delay whatever that outcome was, so
    /// stale and early reports shape the histogram too.
    /// </summary>
    public void PresenceReportHeard(PresenceHeard outcome, TimeSpan delay)
    {
        _presenceHeard.WithLabels(OutcomeLabel(outcome)).Inc();
        // The two times come from different servers' clocks, so a sender running 20 ms ahead can
        // give -15 ms for a 5 ms trip; that is recorded as 0, since a negative value would pull
        // the histogram's sum down.
        _presenceDelay.Observe(Math.Max(0, delay.TotalSeconds));
    }

    /// <summary>
    /// These strings are the label values that queries match, so renaming one starts a new series.
    /// The last arm takes every value not named above it: a new outcome needs its own arm or it is
    /// counted as full_over_missing.
    /// </summary>
    private static string OutcomeLabel(PresenceHeard outcome) => outcome switch
    {
        PresenceHeard.InTurn => "in_turn",
        PresenceHeard.Early => "early",
        PresenceHeard.Stale => "stale",
        PresenceHeard.Full => "full",
        _ => "full_over_missing",
    };

    /// <summary>
    /// The text becomes a label value as it stands, and each distinct one is a series kept in
    /// memory, so pass a small fixed set, never player input.
    /// </summary>
    public void Moved(string outcome) => _moves.WithLabels(outcome).Inc();

    public void Shot(string result) => _shots.WithLabels(result).Inc();

    public void PlayerJoined() => _players.Inc();

    /// <summary>
    /// Call it once for each PlayerJoined; a missed or doubled call leaves the gauge off until the
    /// process restarts.
    /// </summary>
    public void PlayerLeft() => _players.Dec();

    public void Refused(string reason) => _refused.WithLabels(reason).Inc();

    public void Replaced() => _replaced.Inc();

    public void Posted() => _posted.Inc();

    public void ChatRefused(string reason) => _chatRefused.WithLabels(reason).Inc();

    /// <summary>
    /// Call it once per receiving player, not per message: one post written to 40 players adds 40
    /// here and 40 latencies.
    /// </summary>
    public void Delivered(TimeSpan latency)
    {
        _delivered.Inc();
        _deliveryLatency.Observe(latency.TotalSeconds);
    }
}

/*
 * Runs one load test from start to finish and prints its report. It signs the accounts in,
 * connects the players at a limited rate, and gives each connected one a background task that
 * lasts until the stop token is cancelled. All players share one LoadClock, whose Recording flag
 * opens and closes the measured window. Server counters and process usage are read just outside
 * the window on both sides, and the report uses the differences. Player results are summed only
 * after every player task has ended.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Vexhunt.ClusterLoad;

// Simulated players against a game server (or HAProxy in front of several) on loopback, then one report.
//   dotnet run --project bench/Vexhunt.ClusterLoad -c Release -- --account http://127.0.0.1:8081 --game 127.0.0.1:8082[,HOST:PORT...] \
//       --players 2000 --seconds 60 [--accounts-file FILE] [--metrics URL,URL] [--watch game1=PID,game2=PID] [--label one-server]
//       [--world 1 --area-m 5000]   walkers of the shared world
LoadOptions options;
try
{
    // Parse throws ArgumentException for a missing --account or --game, FormatException for a
    // number it cannot read, and IndexOutOfRangeException for a game target without a port; all
    // end in exit code 2.
    options = LoadOptions.Parse(args);
}
catch (Exception ex) when (ex is ArgumentException or FormatException or IndexOutOfRangeException)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

var clock = new LoadClock();
var world = new WorldTimings(clock);
Console.WriteLine($"[{options.Label}] signing in {options.Players} accounts, one a player");
string[] tokens = await LoadAccounts.SignInAsync(options);

Console.WriteLine($"[{options.Label}] connecting {options.Players} players at {options.ConnectsPerSecond}/s");
using var stop = new CancellationTokenSource();
var players = new List<SimulatedPlayer>();
var running = new List<Task>();
int refused = 0;
var connecting = new List<Task>();
for (int i = 0; i < options.Players; i++)
{
    var player = new SimulatedPlayer(i, i < options.Observers, clock, options.World
        ? new WorldWalker(i, i < options.Observers, world, clock, options.Latitude, options.Longitude, options.AreaMetres)
        : null);
    // Token and address go into locals of this pass because the task below may run after i, which
    // the whole loop shares, has moved on.
    string token = tokens[i];
    (string host, int port) = options.Games[i % options.Games.Count];
    connecting.Add(Task.Run(async () =>
    {
        // The 15 s cover connecting and authenticating together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        if (await player.ConnectAsync(host, port, token, timeout.Token))
        {
            // Connect tasks finish on several pool threads at once, and List does not allow
            // concurrent adds.
            lock (players)
            {
                players.Add(player);
                running.Add(player.RunAsync(stop.Token));
            }
        }
        else
        {
            Interlocked.Increment(ref refused);
        }
    }));
    // With 2000 players at 500 a second this pauses after players 500, 1000, 1500 and 2000, so
    // connecting takes at least 4 s.
    if ((i + 1) % options.ConnectsPerSecond == 0)
    {
        await Task.Delay(TimeSpan.FromSeconds(1));
    }
}
await Task.WhenAll(connecting);
Console.WriteLine($"[{options.Label}] {players.Count} connected, {refused} refused or timed out; settling 5 s");
await Task.Delay(TimeSpan.FromSeconds(5));

// The load run watches itself too, so the report shows how much CPU the simulated players cost.
// Names become dictionary keys below and must differ.
options = options with { Watched = [.. options.Watched, ("load run itself", Environment.ProcessId)] };
Dictionary<string, ProcessUsage?> before = options.Watched.ToDictionary(w => w.Name, w => ProcessUsage.Read(w.Pid));
ChatCounts countsBefore = await ChatCounts.ReadAsync(options.Metrics);
WorldCounts[] worldBefore = options.World ? await WorldCounts.ReadAsync(options.Metrics) : [];
clock.Recording = true;
long windowStart = clock.Now;
Console.WriteLine($"[{options.Label}] measuring for {options.Measure.TotalSeconds} s");
await Task.Delay(options.Measure);
clock.Recording = false;
long windowEnd = clock.Now;
Dictionary<string, ProcessUsage?> after = options.Watched.ToDictionary(w => w.Name, w => ProcessUsage.Read(w.Pid));
ChatCounts counts = await ChatCounts.ReadAsync(options.Metrics) - countsBefore;
// Zip pairs end and start by position, which works because both reads go through the same list of
// pages.
WorldCounts[] worldCounts = options.World ? [.. (await WorldCounts.ReadAsync(options.Metrics)).Zip(worldBefore, (end, start) => end.Since(start))] : [];
// Pings of the window's last second get their second to come back.
await Task.Delay(TimeSpan.FromSeconds(1.5));
// Finish runs before the cancellation, while answers can still arrive; whatever is unanswered by
// now is older than the limit of one second.
foreach (SimulatedPlayer player in players)
{
    player.Finish();
}
await stop.CancelAsync();
await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(30));

// A player without any recorded ping does not count as held, since nothing was measured for it.
int held = players.Count(p => !p.Dropped && p.PingsRecorded > 0 && p.PingsLate == 0);
double[] pings = players.SelectMany(p => p.PingMilliseconds).Order().ToArray();
double[] chats = players.SelectMany(p => p.ChatMilliseconds).Order().ToArray();
int sent = players.Sum(p => p.ChatsSent);
Console.WriteLine($"[{options.Label}] players asked {options.Players}, connected {players.Count}, dropped {players.Count(p => p.Dropped)}");
Console.WriteLine($"[{options.Label}] players held (every ping answered within 1 s): {held}");
Console.WriteLine($"[{options.Label}] pings {pings.Length}, late {players.Sum(p => p.PingsLate)}, p50 {Percentile(pings, 0.5):F1} ms, p99 {Percentile(pings, 0.99):F1} ms");
// The share seen is deliveries per observer over messages sent: 38,000 deliveries to 40 observers
// are 950 each, or 95% of 1,000 sent.
Console.WriteLine($"[{options.Label}] chat messages sent {sent} ({sent / options.Measure.TotalSeconds:F0}/s); " +
    $"{chats.Length} deliveries timed by {Math.Min(options.Observers, players.Count)} observers " +
    $"({(double)chats.Length / Math.Max(1, Math.Min(options.Observers, players.Count)) / Math.Max(1, sent):P0} of sent seen per observer); " +
    $"p50 {Percentile(chats, 0.5):F1} ms, p99 {Percentile(chats, 0.99):F1} ms, max {(chats.Length > 0 ? chats[^1] : double.NaN):F1} ms");
if (options.Metrics.Count > 0)
{
    Console.WriteLine($"[{options.Label}] chat posts the servers stored {counts.Stored:F0}, refused {counts.TooFast + counts.NotStored:F0} " +
        $"({counts.TooFast:F0} too fast for their account, {counts.NotStored:F0} not stored)");
}
if (options.World)
{
    WorldReport.Print(options, world, worldCounts, players.Count(p => !p.Dropped), (windowStart, windowEnd), Percentile);
}
foreach ((string name, int _) in options.Watched)
{
    // A process that could not be read at either end is left out. 30 CPU seconds in a 60 s window
    // print as 50%, and several busy threads can pass 100%.
    if (before[name] is { } start && after[name] is { } end)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[{options.Label}] {name}: CPU {(end.CpuSeconds - start.CpuSeconds) / options.Measure.TotalSeconds * 100:F0}% of a core, RSS {end.ResidentBytes / 1048576.0:F0} MiB"));
    }
}
return 0;

// Nearest-rank percentile; the array must be sorted ascending and the fraction above 0. For 5
// values and 0.5, the ceiling of 2.5 is 3, so index 2, the middle one, is returned.
static double Percentile(double[] sorted, double fraction) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

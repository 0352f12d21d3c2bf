using System.Diagnostics;
using System.Net;
using Vexhunt.Servers;

namespace Vexhunt.Load;

/// <summary>
/// Many attacking addresses of one network, each within its own attempt limit, guess passwords with the shipped
/// settings while players from another network sign in with their right password; counts how the players' sign-ins
/// are answered. Every address is a loopback address of its own (the whole 127.0.0.0/8 answers on Linux). With
/// <c>spread</c> each attacking address is in a /24 of its own, as a botnet's would be; with <c>returning</c> every
/// player has signed in once from its address before the guessing starts.
/// </summary>
internal static class HashingShare
{
    private const string Busy = "Server busy, please try again in a few seconds";
    private const int Players = 20;
    private static readonly TimeSpan GuessEvery = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan SignInEvery = TimeSpan.FromSeconds(12);

    public static async Task RunAsync(TimeSpan duration, int attackers, bool spread, bool returning)
    {
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        DirectoryInfo data = Directory.CreateTempSubdirectory("vexhunt-load-");
        try
        {
            await using EmbeddedServers servers = await EmbeddedServers.StartAsync(LoadRun.ShippedOptions(data));
            int port = new Uri(servers.AccountUrl).Port;
            HttpClient[] players = [.. Enumerable.Range(1, Players).Select(n => LoadRun.ClientFrom(IPAddress.Parse($"127.0.2.{n}"), port))];
            await Task.WhenAll(players.Select((http, n) => http.GetStringAsync($"/gapi/v1/register?mail=player{n}@example.com&pass=right-password")));
            if (returning)
            {
                await Task.WhenAll(players.Select((http, n) =>
                    http.GetStringAsync($"/gapi/v1/login?lat=40&lon=40&mail=player{n}@example.com&pass=right-password")));
            }
            HttpClient[] guessers = [.. Enumerable.Range(1, attackers)
                .Select(n => LoadRun.ClientFrom(IPAddress.Parse(spread ? $"127.1.{n}.1" : $"127.0.1.{n}"), port))];

            using var stop = new CancellationTokenSource(duration);
            var guesses = new Dictionary<string, int>();
            var signIns = new Dictionary<string, int>();
            var answered = new List<double>();
            Task attack = Task.WhenAll(guessers.Select((http, n) => GuessAsync(http, n, guesses, stop.Token)));
            // The players start spread over their interval, as players arriving on their own do.
            Task play = Task.WhenAll(players.Select((http, n) => PlayAsync(http, n, SignInEvery * n / Players, signIns, answered, stop.Token)));
            await Task.WhenAll(attack, play);
            foreach (HttpClient http in guessers.Concat(players))
            {
                http.Dispose();
            }

            int total = signIns.Values.Sum();
            Console.WriteLine($"{attackers} guessing addresses in {(spread ? "as many /24s of 127.1.0.0/16" : "127.0.1.0/24")}, " +
                $"one guess each every {GuessEvery.TotalSeconds:0} s; " +
                $"{Players} {(returning ? "returning " : "")}players in 127.0.2.0/24, a sign-in each every {SignInEvery.TotalSeconds:0} s; {duration.TotalSeconds:0} s");
            Console.WriteLine("  guesses: " + LoadRun.Describe(guesses));
            Console.WriteLine("  players' sign-ins: " + LoadRun.Describe(signIns));
            Console.WriteLine($"  players answered \"Server busy\": {100.0 * signIns.GetValueOrDefault(Busy) / Math.Max(1, total):F1} %");
            List<double> sorted = [.. answered.Order()];
            Console.WriteLine($"  players' reply time: median {Percentile(sorted, 0.5):F0} ms, p99 {Percentile(sorted, 0.99):F0} ms");
            Console.WriteLine($"load average at the end {File.ReadAllText("/proc/loadavg").Trim()}");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Each guess for an e-mail of its own, so only the limit of the address applies; none waits for the last.</summary>
    private static async Task GuessAsync(HttpClient http, int guesser, Dictionary<string, int> outcomes, CancellationToken stop)
    {
        var pending = new List<Task>();
        using var ticks = new PeriodicTimer(GuessEvery);
        for (int guess = 0; !stop.IsCancellationRequested; guess++)
        {
            pending.Add(AskAsync(http, $"/gapi/v1/login?lat=40&lon=40&mail=target{guesser}-{guess}@example.com&pass=guess", outcomes, null, stop));
            try
            {
                await ticks.WaitForNextTickAsync(stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        await Task.WhenAll(pending);
    }

    private static async Task PlayAsync(HttpClient http, int player, TimeSpan delay, Dictionary<string, int> outcomes, List<double> answered,
        CancellationToken stop)
    {
        try
        {
            await Task.Delay(delay, stop);
            while (!stop.IsCancellationRequested)
            {
                await AskAsync(http, $"/gapi/v1/login?lat=40&lon=40&mail=player{player}@example.com&pass=right-password", outcomes, answered, stop);
                await Task.Delay(SignInEvery, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Asks and counts the reply, with the time it took when <paramref name="answered"/> is given.</summary>
    private static async Task AskAsync(HttpClient http, string query, Dictionary<string, int> outcomes, List<double>? answered, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        if (await LoadRun.AskAsync(http, query, outcomes, stop) && answered is not null)
        {
            lock (answered)
            {
                answered.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
    }

    private static double Percentile(List<double> sorted, double share) =>
        sorted.Count == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(share * sorted.Count) - 1)];
}

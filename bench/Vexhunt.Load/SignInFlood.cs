using Vexhunt.Servers;

namespace Vexhunt.Load;

/// <summary>
/// Parallel wrong guesses for one account against the embedded servers with the shipped settings (600,000 PBKDF2
/// iterations), while a probe measures map replies; first without the flood, then with it. The flood comes from
/// one address; the second round lifts the attempt limits, as many addresses together would.
/// </summary>
internal static class SignInFlood
{
    private const string Victim = "victim@example.com";
    /// <summary>
    /// Using up this burst within the longest phase Program allows, 120 s, would take more than
    /// 8,300 guesses a second.
    /// </summary>
    private static readonly AttemptLimit Lifted = new(Burst: 1_000_000, RefillEvery: TimeSpan.FromSeconds(1));

    public static async Task RunAsync(TimeSpan phase, int guessers)
    {
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        (string Name, Func<ServerOptions, ServerOptions> Adjust)[] rounds =
        [
            ("one address, shipped limits", options => options),
            ("attempt limits lifted", options => options with { AttemptsPerAddress = Lifted, AttemptsPerEmailAndAddress = Lifted, AttemptsPerEmail = Lifted }),
        ];
        foreach ((string name, Func<ServerOptions, ServerOptions> adjust) in rounds)
        {
            DirectoryInfo data = Directory.CreateTempSubdirectory("vexhunt-load-");
            try
            {
                await using EmbeddedServers servers = await EmbeddedServers.StartAsync(adjust(LoadRun.ShippedOptions(data)));
                using var http = new HttpClient { BaseAddress = new Uri(servers.AccountUrl), Timeout = TimeSpan.FromSeconds(60) };
                _ = await http.GetStringAsync($"/gapi/v1/register?mail={Victim}&pass=right-password");
                Console.WriteLine($"{name}:");
                Console.WriteLine($"  quiet: {LatencyProbe.Describe(await LatencyProbe.RunAsync(servers.MapUrl, phase))}");
                var outcomes = new Dictionary<string, int>();
                using var stop = new CancellationTokenSource(phase);
                Task<List<TimeSpan>> probe = LatencyProbe.RunAsync(servers.MapUrl, phase);
                await Task.WhenAll(Enumerable.Range(0, guessers).Select(guesser => GuessAsync(http, guesser, outcomes, stop.Token)));
                Console.WriteLine($"  {guessers} guessers: {LatencyProbe.Describe(await probe)}");
                Console.WriteLine("  guesses: " + LoadRun.Describe(outcomes));
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
    }

    private static async Task GuessAsync(HttpClient http, int guesser, Dictionary<string, int> outcomes, CancellationToken stop)
    {
        for (int guess = 0; await LoadRun.AskAsync(http, $"/gapi/v1/login?lat=40&lon=40&mail={Victim}&pass=guess-{guesser}-{guess}", outcomes, stop); guess++)
        {
        }
    }
}

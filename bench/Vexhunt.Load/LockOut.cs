using System.Net;
using Vexhunt.Servers;

namespace Vexhunt.Load;

/// <summary>
/// Wrong guesses at one account, one every 3 s from each guessing address, while its owner signs in with the right
/// password every 5 s from an address that signed in before; the shipped settings, two minutes of real time.
/// </summary>
internal static class LockOut
{
    private const string Victim = "victim@example.com";
    private static readonly TimeSpan GuessEvery = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan SignInEvery = TimeSpan.FromSeconds(5);

    public static async Task RunAsync(TimeSpan duration, int guessingAddresses)
    {
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        DirectoryInfo data = Directory.CreateTempSubdirectory("vexhunt-load-");
        try
        {
            await using EmbeddedServers servers = await EmbeddedServers.StartAsync(LoadRun.ShippedOptions(data));
            int port = new Uri(servers.AccountUrl).Port;
            using HttpClient owner = LoadRun.ClientFrom(IPAddress.Loopback, port);
            _ = await owner.GetStringAsync($"/gapi/v1/register?mail={Victim}&pass=right-password");
            _ = await owner.GetStringAsync($"/gapi/v1/login?lat=40&lon=40&mail={Victim}&pass=right-password");
            HttpClient[] guessers = [.. Enumerable.Range(1, guessingAddresses).Select(n => LoadRun.ClientFrom(IPAddress.Parse($"127.0.9.{n}"), port))];

            using var stop = new CancellationTokenSource(duration);
            var guesses = new Dictionary<string, int>();
            var signIns = new Dictionary<string, int>();
            await Task.WhenAll(guessers.Select((http, n) => EveryAsync(GuessEvery, guess =>
                    LoadRun.AskAsync(http, $"/gapi/v1/login?lat=40&lon=40&mail={Victim}&pass=guess-{n}-{guess}", guesses, stop.Token), stop.Token))
                .Append(EveryAsync(SignInEvery, _ =>
                    LoadRun.AskAsync(owner, $"/gapi/v1/login?lat=40&lon=40&mail={Victim}&pass=right-password", signIns, stop.Token), stop.Token)));
            foreach (HttpClient http in guessers)
            {
                http.Dispose();
            }

            Console.WriteLine($"{guessingAddresses} guessing addresses, a guess each every {GuessEvery.TotalSeconds:0} s; the owner a sign-in " +
                $"every {SignInEvery.TotalSeconds:0} s; {duration.TotalSeconds:0} s");
            Console.WriteLine("  guesses: " + LoadRun.Describe(guesses));
            Console.WriteLine("  owner's sign-ins: " + LoadRun.Describe(signIns));
            Console.WriteLine($"load average at the end {File.ReadAllText("/proc/loadavg").Trim()}");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>One request every <paramref name="every"/>, the first at once, each awaited before the next tick.</summary>
    private static async Task EveryAsync(TimeSpan every, Func<int, Task<bool>> ask, CancellationToken stop)
    {
        using var ticks = new PeriodicTimer(every);
        try
        {
            for (int n = 0; await ask(n); n++)
            {
                await ticks.WaitForNextTickAsync(stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

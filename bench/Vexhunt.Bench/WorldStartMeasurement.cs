using System.Diagnostics;
using System.Globalization;
using Vexhunt.Servers;
using Vexhunt.Servers.Game;

namespace Vexhunt.Bench;

/// <summary>
/// How long a game server takes to start with its world's silo and without, in one process: the first start (with
/// the code still to compile) and the median of the next ones. With a Redis address, the silo meets others there.
/// </summary>
internal static class WorldStartMeasurement
{
    private const int Rounds = 7;

    public static async Task<int> RunAsync(string? redis)
    {
        foreach ((string name, bool world) in new[] { ("without the world", false), ("with the world", true) })
        {
            var took = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                string data = Directory.CreateTempSubdirectory("vexhunt-silo-start").FullName;
                var options = new ServerOptions
                {
                    DataDirectory = data,
                    GamePort = 0,
                    WorldOffered = world,
                    Redis = redis,
                    WorldClusterId = "start-" + Guid.NewGuid().ToString("N"),
                };
                var clock = Stopwatch.StartNew();
                await using (var game = new GameServer(options))
                {
                    await game.StartAsync();
                    took.Add(clock.Elapsed.TotalMilliseconds);
                }
                Directory.Delete(data, recursive: true);
            }
            double[] later = [.. took.Skip(1).Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game server {name}{(redis is null ? "" : " (Redis)")}: first start {took[0]:F0} ms, median of the next {later.Length} {later[later.Length / 2]:F0} ms, slowest {later[^1]:F0} ms"));
        }
        return 0;
    }
}

using System.Globalization;
using Vexhunt.Load;

// Map reply times under load in the same process as the map server.
//   dotnet run -c Release --project bench/Vexhunt.Load -- [seconds per phase] [parallel guessers]
//       wrong passwords flood the account server of embedded servers started here
//   dotnet run -c Release --project bench/Vexhunt.Load -- scrape MAP_URL SCRAPE_URL [seconds per phase] [connections]
//       connections scrape SCRAPE_URL (a /metrics page) of a running server while map replies are timed
if (args.Length > 0 && args[0] == "scrape")
{
    int phase = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
    int connections = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 48;
    await MetricsScrapeFlood.RunAsync(args[1], args[2], TimeSpan.FromSeconds(Math.Clamp(phase, 1, 120)), Math.Clamp(connections, 1, 512));
    return;
}
int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
int guessers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
await SignInFlood.RunAsync(TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 120)), Math.Clamp(guessers, 1, 512));

using System.Globalization;
using Vexhunt.Load;

// Map reply times while wrong passwords flood the account server in the same process, as the game embeds them:
//   dotnet run -c Release --project bench/Vexhunt.Load -- [seconds per phase] [parallel guessers]
// What a chat flood costs each listening player:
//   dotnet run -c Release --project bench/Vexhunt.Load -- chat-flood [seconds] [flooding accounts]
if (args.Length > 0 && args[0] == "chat-flood")
{
    int measure = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
    int flooders = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
    await ChatFlood.RunAsync(TimeSpan.FromSeconds(Math.Clamp(measure, 1, 120)), Math.Clamp(flooders, 1, 50));
    return;
}
int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
int guessers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
await SignInFlood.RunAsync(TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 120)), Math.Clamp(guessers, 1, 512));

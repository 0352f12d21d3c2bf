using Vexhunt.Load;

// Map reply times while wrong passwords flood the account server in the same process, as the game embeds them.
// Run with: dotnet run -c Release --project bench/Vexhunt.Load -- [seconds per phase] [parallel guessers]
int seconds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
int guessers = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 64;
await SignInFlood.RunAsync(TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 120)), Math.Clamp(guessers, 1, 512));

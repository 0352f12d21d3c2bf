using System.Globalization;
using Vexhunt.Load;

// Run with: dotnet run -c Release --project bench/Vexhunt.Load -- [seconds per phase] [parallel guessers]
//   map replies while wrong passwords flood the account server in the same process, as the game embeds them;
// or:       dotnet run -c Release --project bench/Vexhunt.Load -- hashing [seconds] [guessing addresses] [spread] [returning]
//   how players' sign-ins are answered while many addresses of one network (or, spread, of as many networks) guess,
//   each within its own limit (returning: the players signed in from their addresses before).
// or:       dotnet run -c Release --project bench/Vexhunt.Load -- lockout [seconds] [guessing addresses]
//   how often an account's owner gets in while others guess at its password.
if (args.Length > 0 && args[0] == "lockout")
{
    int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 120;
    int guessers = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
    await LockOut.RunAsync(TimeSpan.FromSeconds(Math.Clamp(seconds, 10, 300)), Math.Clamp(guessers, 1, 250));
}
else if (args.Length > 0 && args[0] == "hashing")
{
    int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
    int attackers = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 150;
    bool spread = args.Skip(3).Contains("spread");
    bool returning = args.Skip(3).Contains("returning");
    await HashingShare.RunAsync(TimeSpan.FromSeconds(Math.Clamp(seconds, 10, 300)), Math.Clamp(attackers, 1, 250), spread, returning);
}
else
{
    int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
    int guessers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
    await SignInFlood.RunAsync(TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 120)), Math.Clamp(guessers, 1, 512));
}

/*
 * Turns five command-line options into account server settings: three password attempt budgets,
 * plus the thread count and queue length for hashing. Limit builds each budget option and hands
 * its text to ParseLimit, so a malformed value is reported as a parse error. The options in All
 * have to belong to the command whose result reaches Apply, which looks values up by these same
 * static instances and returns a changed copy of the server options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Accounts;

/// <summary>The command line's options for the account server's password attempt budgets and its hashing.</summary>
internal static class AttemptsCommandLine
{
    public static readonly Option<AttemptLimit> PerAddress = Limit("--attempts-per-address", ServerOptions.DefaultAttemptsPerAddress,
        "Password attempts from one client address (an IPv6 client by its /64)");

    public static readonly Option<AttemptLimit> PerEmailAndAddress = Limit("--attempts-per-email-and-address",
        ServerOptions.DefaultAttemptsPerEmailAndAddress, "Password attempts for one e-mail from one client address");

    public static readonly Option<AttemptLimit> PerEmail = Limit("--attempts-per-email", ServerOptions.DefaultAttemptsPerEmail,
        "Password sign-ins for one e-mail from all addresses that have not signed in to it before");

    public static readonly Option<int> HashingThreads = ServerCommandLine.Count("--hashing-threads",
        ServerOptions.DefaultPasswordHashingThreads, "Threads that hash passwords (a quarter of the cores by default)");

    public static readonly Option<int> HashingQueue = ServerCommandLine.Count("--hashing-queue",
        ServerOptions.DefaultPasswordHashingQueueLength, "Passwords waiting for a hashing thread, shared fairly between networks");

    public static IEnumerable<Option> All => [PerAddress, PerEmailAndAddress, PerEmail, HashingThreads, HashingQueue];

    /// <summary>
    /// An omitted budget option still yields a value, from the DefaultValueFactory set in Limit, so
    /// the budgets already in the incoming options are replaced either way.
    /// </summary>
    public static ServerOptions Apply(ParseResult parsed, ServerOptions options) => options with
    {
        AttemptsPerAddress = parsed.GetRequiredValue(PerAddress),
        AttemptsPerEmailAndAddress = parsed.GetRequiredValue(PerEmailAndAddress),
        AttemptsPerEmail = parsed.GetRequiredValue(PerEmail),
        PasswordHashingThreads = parsed.GetValue(HashingThreads),
        PasswordHashingQueueLength = parsed.GetValue(HashingQueue),
    };

    /// <summary>BURST/SECONDS: so many attempts at once, then one more each so many seconds.</summary>
    private static Option<AttemptLimit> Limit(string name, AttemptLimit value, string description) => new(name)
    {
        Description = $"{description}: BURST at once, then one more every SECONDS",
        HelpName = "BURST/SECONDS",
        DefaultValueFactory = _ => value,
        CustomParser = result => ParseLimit(result, name),
    };

    private static AttemptLimit ParseLimit(ArgumentResult result, string name)
    {
        string text = result.Tokens.Single().Value;
        string[] parts = text.Split('/');
        // NumberStyles.None takes digits only, so a sign or space fails, while the seconds may
        // have a fraction, written with a point in every culture. "5/12" gives a burst of 5 and a
        // refill every 12 s; "0/12", "5/0" and "5" fall through to the error.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int burst) && burst >= 1
            && double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
            && seconds is > 0 and <= 86_400)
        {
            return new AttemptLimit(burst, TimeSpan.FromSeconds(seconds));
        }
        result.AddError($"{name}: '{text}' is not BURST/SECONDS, such as 5/12 (a burst of at least 1, more than 0 and at most 86400 seconds)");
        // The error above already fails the parse; this limit only satisfies the return type and
        // is not a default.
        return new AttemptLimit(1, TimeSpan.FromSeconds(1));
    }
}

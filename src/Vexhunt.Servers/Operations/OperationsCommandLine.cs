/*
 * Defines the operator options once and turns their parsed values into server settings. The
 * options in All are meant to be on the command before parsing, because Apply looks values up by
 * these same Option instances. Validators and the address parser record errors on the parse result
 * instead of throwing, so bad input has to be caught there before Apply runs. Announcer reads the
 * logger provider that Apply may have set, so it needs the options Apply returned.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Operations;

/// <summary>The command line's options for whoever hosts the servers: admin ports, drain, backups, log format.</summary>
internal static class OperationsCommandLine
{
    public const string PlainLogs = "plain";
    public const string JsonLogs = "json";

    public static readonly Option<int?> AccountAdminPort = AdminPort("--account-admin-port", "account server");
    public static readonly Option<int?> MapAdminPort = AdminPort("--map-admin-port", "map server");

    /// <summary>The game server's; --health-port is its older name.</summary>
    public static readonly Option<int?> GameAdminPort = AdminPort("--game-admin-port", "game server", "--health-port");

    public static readonly Option<IPAddress> AdminBind = new("--admin-bind")
    {
        Description = "Address the admin ports listen on (keep it private: loopback, or the address the proxy and monitoring reach)",
        DefaultValueFactory = _ => IPAddress.Loopback,
        CustomParser = result => IPAddress.TryParse(result.Tokens.Single().Value, out IPAddress? address)
            ? address
            : Refuse(result),
    };

    public static readonly Option<double> DrainSeconds = new("--drain-timeout")
    {
        Description = "Seconds a stopping game server waits for its players' links to end",
        DefaultValueFactory = _ => 10,
        Validators =
        {
            result =>
            {
                // The negated range also refuses NaN, which fails both comparisons; 0 is refused,
                // 0.5 and 600 pass.
                if (result.GetValueOrDefault<double>() is not (> 0 and <= 600))
                {
                    result.AddError("--drain-timeout must be more than 0 and at most 600 seconds");
                }
            },
        },
    };

    public static readonly Option<string> LogFormat = new Option<string>("--log-format")
    {
        Description = "plain lines, or json: one JSON object per line",
        DefaultValueFactory = _ => PlainLogs,
    }.AcceptOnlyFromAmong(PlainLogs, JsonLogs);

    public static readonly Option<DirectoryInfo?> Backup = new("--backup")
    {
        Description = "Write a consistent copy of the data folder into this empty folder (the servers may be running) and exit",
    };

    public static readonly Option<DirectoryInfo?> Restore = new("--restore")
    {
        Description = "Fill the empty data folder from this backup, then start",
    };

    /// <summary>
    /// Builds a new list on each read, but always of the same Option instances. An option left out
    /// here would not reach a command filled from this list.
    /// </summary>
    public static IEnumerable<Option> All => [AccountAdminPort, MapAdminPort, GameAdminPort, AdminBind, DrainSeconds, LogFormat, Backup, Restore];

    /// <summary>
    /// Returns a changed copy and leaves the given options as they were. Backup and Restore are not
    /// carried over, so the caller reads them from the parse result. With json each call makes a
    /// new provider; with plain the existing one stays, null included.
    /// </summary>
    public static ServerOptions Apply(ParseResult parsed, ServerOptions options) => options with
    {
        AccountAdminPort = parsed.GetValue(AccountAdminPort),
        MapAdminPort = parsed.GetValue(MapAdminPort),
        GameHealthPort = parsed.GetValue(GameAdminPort),
        AdminBindAddress = parsed.GetRequiredValue(AdminBind),
        DrainTimeout = TimeSpan.FromSeconds(parsed.GetValue(DrainSeconds)),
        LoggerProvider = parsed.GetValue(LogFormat) == JsonLogs ? new JsonConsoleLogs() : options.LoggerProvider,
    };

    private static Option<int?> AdminPort(string name, string server, params string[] aliases) => new(name, aliases)
    {
        Description = $"HTTP port of the {server}'s /healthz, /readyz and /metrics, on --admin-bind (0 picks a free one; none when absent)",
        Validators =
        {
            result =>
            {
                // An absent option gives null, which matches neither bound and passes; 0 and 65535
                // pass, -1 and 65536 do not.
                if (result.GetValueOrDefault<int?>() is < 0 or > 65535)
                {
                    result.AddError($"{name} must be a port number from 0 to 65535");
                }
            },
        },
    };

    /// <summary>
    /// The loopback address only satisfies the parser's return type; the error added here is what
    /// marks the input as bad.
    /// </summary>
    private static IPAddress Refuse(ArgumentResult result)
    {
        result.AddError($"--admin-bind: '{result.Tokens.Single().Value}' is not an IP address");
        return IPAddress.Loopback;
    }

    /// <summary>How the command line's own lines go out: as they are, or as log lines beside the servers' JSON.</summary>
    public static Action<string> Announcer(ServerOptions options)
    {
        // Without a provider the servers log to the console, so plain lines fit beside theirs.
        if (options.LoggerProvider is null)
        {
            return Console.WriteLine;
        }
        ILogger log = options.LoggerProvider.CreateLogger("Vexhunt.Servers");
        return log.Announced;
    }
}

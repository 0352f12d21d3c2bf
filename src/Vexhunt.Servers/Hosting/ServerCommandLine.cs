/*
 * Turns command-line arguments into one ServerOptions and runs the servers it describes until a
 * signal or a cancelled token ends them. RunAsync gathers the static options into a root command,
 * adds the checks that span two options and hands a valid parse to RunServersAsync. That method
 * either makes a backup and returns, or restores one if asked, starts a ServerGroup, waits on a
 * token linked to the signals and disposes of the group within a time limit. The exit code is 0
 * for a finished backup or an orderly stop, and 1 for a reported failure or a stop that overran.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Hosting;

/// <summary>Running the servers alone: options, one line per listening server, a drain on Ctrl+C or SIGTERM.</summary>
internal static class ServerCommandLine
{
    private static readonly Option<string> Data = new("--data")
    {
        Description = "Folder for the account database and the token signing key",
        DefaultValueFactory = _ => "vexhunt-server-data",
    };
    private static readonly Option<int> HttpPort = Port("--http-port", 8081, "Account web API port");
    private static readonly Option<int> MapPort = Port("--map-port", 8080, "Map-data port");
    private static readonly Option<int> TcpPort = Port("--tcp-port", 8082, "Game server port");
    private static readonly Option<FileInfo?> MapFile = new("--map-file") { Description = "OpenStreetMap file (.osm XML or .osm.pbf) to serve instead of the generated city" };
    private static readonly Option<string?> MapDatabase = new("--map-db")
    {
        Description = "PostgreSQL connection string of a PostGIS database filled by osm2pgsql with map-ways.lua, to serve instead of a map file",
    };
    private static readonly Option<double> Latitude = new("--lat") { Description = "Latitude of the generated city's centre", DefaultValueFactory = _ => ServerOptions.DefaultLatitude };
    private static readonly Option<double> Longitude = new("--lon") { Description = "Longitude of the generated city's centre", DefaultValueFactory = _ => ServerOptions.DefaultLongitude };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the generated city", DefaultValueFactory = _ => 1 };
    private static readonly Option<string?> Database = new("--db")
    {
        Description = "PostgreSQL connection string shared by the servers of a cluster (accounts, signing key, chat); "
            + "without it accounts and chat live in the data folder",
    };
    /// <summary>
    /// Both "--only account map" and "--only account --only map" give the same two names. Without
    /// the option, ServerRoles.Factories gets nothing chosen and makes all three.
    /// </summary>
    private static readonly Option<string[]> Only = new("--only")
    {
        Description = "Start only these servers (account, map, game; may be repeated); all three when absent",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };
    private static readonly Option<int> MaxPlayers = Count("--max-players", ServerOptions.DefaultMaxGameClients,
        "Players one game server holds at once; more are turned away");
    private static readonly Option<int> MaxLinksPerAccount = Count("--max-links-per-account", ServerOptions.DefaultMaxGameLinksPerAccount,
        "Game links one account holds at once; a newer one closes that account's oldest");
    private static readonly Option<int> MaxWaiting = Count("--max-waiting", ServerOptions.DefaultMaxWaitingGameConnections,
        "Game connections that have not signed in yet, in all");
    private static readonly Option<int> MaxWaitingPerAddress = Count("--max-waiting-per-address",
        ServerOptions.DefaultMaxWaitingGameConnectionsPerAddress, "Game connections from one address that have not signed in yet (raise it behind a proxy)");
    /// <summary>
    /// Each value goes through ParseAddresses, so one bad address refuses the command line.
    /// </summary>
    private static readonly Option<IPAddress[]> TrustedProxy = new("--trusted-proxy")
    {
        Description = "Address of a proxy whose X-Forwarded-For names the web client (may be repeated)",
        CustomParser = ParseAddresses,
    };
    private static readonly Option<bool> NoWorld = new("--no-world")
    {
        Description = "Offer no shared world: every game places its own creatures, as against an older server",
    };
    private static readonly Option<int> Respawn = Count("--respawn", ServerOptions.DefaultRespawnSeconds,
        "Seconds a destroyed creature stays away before a new one stands in its place");
    private static readonly Option<string?> Redis = new("--redis")
    {
        Description = "HOST:PORT of the Redis server where the game servers' silos meet and the world's cells keep their state, "
            + "and, in a --db cluster, where the one chat writer on one of those silos publishes each batch it stores to every game server; "
            + "without it the world lives in this process alone and each game server stores its own chat and reads the others' from the database",
    };
    private static readonly Option<string> WorldCluster = new("--world-cluster")
    {
        Description = "Name the silos of one world (and one cluster's chat writer) meet under in Redis; one per cluster",
        DefaultValueFactory = _ => ServerOptions.DefaultWorldClusterId,
    };
    private static readonly Option<int> SiloPort = Port("--silo-port", 0, "Port the world's silo talks to the other silos on");
    private static readonly Option<int> PasswordIterations = new("--password-iterations")
    {
        Description = "PBKDF2 work factor for new password hashes; lower it only for throwaway accounts, as a load run signs up",
        DefaultValueFactory = _ => ServerOptions.DefaultPasswordIterations,
        Validators =
        {
            result =>
            {
                // The limit itself is allowed: 1000 passes, 999 is refused.
                if (result.GetValueOrDefault<int>() < 1_000)
                {
                    result.AddError("--password-iterations must be at least 1000");
                }
            },
        },
    };
    /// <summary>
    /// The loopback default keeps the servers reachable from this machine alone until another
    /// address is given.
    /// </summary>
    private static readonly Option<IPAddress> Bind = new("--bind")
    {
        Description = "Address to listen on",
        DefaultValueFactory = _ => IPAddress.Loopback,
        CustomParser = ParseAddress,
    };

    /// <summary>
    /// Returns the process's exit code. The parser answers help and invalid arguments itself,
    /// without reaching RunServersAsync.
    /// </summary>
    public static Task<int> RunAsync(string[] args)
    {
        var root = new RootCommand("Vexhunt account, map-data and game servers")
        {
            Data, HttpPort, MapPort, TcpPort, MapFile, MapDatabase, Latitude, Longitude, Seed, MaxWaiting, MaxWaitingPerAddress, Bind,
            Database, Only, MaxPlayers, MaxLinksPerAccount, TrustedProxy, NoWorld, Respawn, Redis, WorldCluster, SiloPort, PasswordIterations,
        };
        // The operations and attempts options are declared in their own classes but must be on the
        // root too, or the parser would refuse them as unknown.
        foreach (Option option in OperationsCommandLine.All.Concat(AttemptsCommandLine.All))
        {
            root.Options.Add(option);
        }
        // A misspelt role has to be refused here: ServerRoles.Factories merely tests for the names
        // it knows, so "acount" alone would start no server and raise no error.
        Only.AcceptOnlyFromAmong(ServerRoles.Names);
        root.Validators.Add(result =>
        {
            // Taking the absolute value checks both ends of a range at once: -90.5 becomes 90.5
            // and is refused, while exactly 90 or -90 passes.
            if (Math.Abs(result.GetValue(Latitude)) > 90 || Math.Abs(result.GetValue(Longitude)) > 180)
            {
                result.AddError("--lat must lie in [-90, 90] and --lon in [-180, 180]");
            }
        });
        root.Validators.Add(result =>
        {
            // Giving neither is fine: the generated city is served then.
            if (result.GetValue(MapFile) is not null && result.GetValue(MapDatabase) is not null)
            {
                result.AddError("--map-file and --map-db name two map sources: give one");
            }
        });
        root.SetAction(RunServersAsync);
        // Signals are the drain's own business (DrainSignals), not the parser's two-second cut-off.
        return root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    /// <summary>
    /// Runs after a parse without errors. The order matters: backup, then options, signals,
    /// restore, start, wait and stop.
    /// </summary>
    private static async Task<int> RunServersAsync(ParseResult parsed, CancellationToken cancellationToken)
    {
        // Holds what this class's own options say; the operations and attempts classes add theirs
        // further down. FullName makes a relative map path absolute, and --no-world is turned
        // round into WorldOffered.
        var plain = new ServerOptions
        {
            DataDirectory = parsed.GetRequiredValue(Data),
            AccountPort = parsed.GetValue(HttpPort),
            MapPort = parsed.GetValue(MapPort),
            GamePort = parsed.GetValue(TcpPort),
            MapFile = parsed.GetValue(MapFile)?.FullName,
            MapDatabase = parsed.GetValue(MapDatabase),
            StartLatitude = parsed.GetValue(Latitude),
            StartLongitude = parsed.GetValue(Longitude),
            Seed = parsed.GetValue(Seed),
            BindAddress = parsed.GetRequiredValue(Bind),
            DatabaseConnection = parsed.GetValue(Database),
            TrustedProxies = parsed.GetValue(TrustedProxy) ?? [],
            MaxGameClients = parsed.GetValue(MaxPlayers),
            MaxGameLinksPerAccount = parsed.GetValue(MaxLinksPerAccount),
            MaxWaitingGameConnections = parsed.GetValue(MaxWaiting),
            MaxWaitingGameConnectionsPerAddress = parsed.GetValue(MaxWaitingPerAddress),
            WorldOffered = !parsed.GetValue(NoWorld),
            RespawnTime = TimeSpan.FromSeconds(parsed.GetValue(Respawn)),
            Redis = parsed.GetValue(Redis),
            WorldClusterId = parsed.GetRequiredValue(WorldCluster),
            SiloPort = parsed.GetValue(SiloPort),
            PasswordIterations = parsed.GetValue(PasswordIterations),
        };
        // A backup needs just the data folder, so it returns before the signals are hooked or a
        // server is made.
        if (parsed.GetValue(OperationsCommandLine.Backup) is { } backup)
        {
            return await BackUpAsync(plain.DataDirectory, backup.FullName);
        }
        // Operations settings are applied first and attempts settings on top of the result, so
        // code below must read options, not plain.
        ServerOptions options = AttemptsCommandLine.Apply(parsed, OperationsCommandLine.Apply(parsed, plain));
        using ILoggerProvider? logs = options.LoggerProvider;
        Action<string> say = OperationsCommandLine.Announcer(options);
        // Created before the start, so that Ctrl+C during a slow start cancels it as well.
        // Disposal runs in reverse order of declaration, which leaves the log provider open until
        // the servers and signals are done with.
        using var signals = new DrainSignals(say);
        // Cancelled by whichever comes first, the caller's token or a drain signal; both the start
        // and the wait below watch it.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, signals.Drain);
        ServerGroup servers;
        try
        {
            // Restoring comes before StartAsync so that the servers open the restored files.
            if (parsed.GetValue(OperationsCommandLine.Restore) is { } restore)
            {
                DataBackup.Restore(restore.FullName, options.DataDirectory);
                say($"restored {restore.FullName} into {Path.GetFullPath(options.DataDirectory)}");
            }
            // The lambda is needed because the group creates the shared database pool itself and
            // then asks for the servers. If one fails to start, the group has already stopped the
            // others when the exception arrives, so the handlers below have nothing to clean up.
            servers = await ServerGroup.StartAsync(options, database => ServerRoles.Factories(options, database, parsed.GetValue(Only)), stop.Token);
        }
        catch (Exception ex) when (ex is ServerStartException or DataBackupException)
        {
            // These two exceptions carry a message meant for the operator, so it goes to standard
            // error without a stack trace. Other exceptions, except cancellation, pass through.
            await Console.Error.WriteLineAsync(ex.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            // A stop asked for during the start is no failure, hence 0.
            return 0;
        }
        // Announced after the whole group is up, so no address is printed for a server that a
        // later failure would take down again.
        foreach (IListeningServer server in servers.Servers)
        {
            say($"{server.Name} listening on {server.Url}");
            if (server.AdminUrl is { } admin)
            {
                say($"{server.Name} health and metrics on {admin}");
            }
        }
        try
        {
            // Cancellation is the one way out of this endless delay, so the exception caught below
            // is the normal end of the wait.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        // The game server drains first, then the web servers finish the requests in flight; past the bound the
        // process ends anyway.
        TimeSpan bound = options.DrainTimeout + HttpServerHost.ShutdownTimeout;
        // Turned into a Task because it is used more than once below, which a ValueTask does not
        // allow. It is not awaited yet, so that it can race the time limit.
        Task stopping = servers.DisposeAsync().AsTask();
        // The delay must not use the stop token: that is already cancelled here, so the delay
        // would end at once and every stop would look overdue.
        if (await Task.WhenAny(stopping, Task.Delay(bound, CancellationToken.None)) != stopping)
        {
            say($"the servers did not stop within {bound.TotalSeconds:0} s; exiting anyway");
            return 1;
        }
        // WhenAny does not throw when the finished task failed. This await brings such a failure
        // out before "stopped" is printed.
        await stopping;
        say("stopped");
        return 0;
    }

    /// <summary>
    /// Writes straight to the console because the announcer is made from the full options, which do
    /// not exist yet at this point. Returns 0 when the copy is made and 1 when DataBackup reports
    /// an error.
    /// </summary>
    private static async Task<int> BackUpAsync(string dataDirectory, string backupDirectory)
    {
        try
        {
            IReadOnlyList<string> files = DataBackup.Backup(dataDirectory, backupDirectory);
            Console.WriteLine($"backed up {string.Join(", ", files)} into {Path.GetFullPath(backupDirectory)}");
            return 0;
        }
        catch (DataBackupException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Builds a port option whose validator names the option in its error, so each port reports its
    /// own mistake.
    /// </summary>
    private static Option<int> Port(string name, int port, string description) => new(name)
    {
        Description = $"{description} (0 picks a free one)",
        DefaultValueFactory = _ => port,
        Validators =
        {
            result =>
            {
                // Both ends are allowed: 0 and 65535 pass, -1 and 65536 are refused.
                if (result.GetValueOrDefault<int>() is < 0 or > 65535)
                {
                    result.AddError($"{name} must be a port number from 0 to 65535");
                }
            },
        },
    };

    /// <summary>A whole number of at least 1.</summary>
    public static Option<int> Count(string name, int value, string description) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => value,
        Validators =
        {
            result =>
            {
                // Zero is refused along with negative numbers, so no limit made here can be
                // switched off by passing 0.
                if (result.GetValueOrDefault<int>() < 1)
                {
                    result.AddError($"{name} must be at least 1");
                }
            },
        },
    };

    /// <summary>
    /// Checks every token instead of stopping at the first bad one, so two wrong addresses give two
    /// errors.
    /// </summary>
    private static IPAddress[] ParseAddresses(ArgumentResult result) =>
        [.. result.Tokens.Select(token => IPAddress.TryParse(token.Value, out IPAddress? address)
            ? address
            : Refuse(result, token.Value))];

    /// <summary>
    /// Returns an address so that it fits the conditional expression above. The recorded error is
    /// what counts: it keeps the command's action from running, so IPAddress.None never reaches the
    /// options.
    /// </summary>
    private static IPAddress Refuse(ArgumentResult result, string text)
    {
        result.AddError($"'{text}' is not an IP address");
        return IPAddress.None;
    }

    private static IPAddress ParseAddress(ArgumentResult result)
    {
        // Single relies on the option taking exactly one value; it would throw on none or several.
        string text = result.Tokens.Single().Value;
        if (IPAddress.TryParse(text, out IPAddress? address))
        {
            return address;
        }
        // With the error recorded the servers do not start, so the loopback address returned next
        // is not listened on.
        result.AddError($"--bind: '{text}' is not an IP address");
        return IPAddress.Loopback;
    }
}

using System.Globalization;
using Vexhunt.Game.Content;
using Vexhunt.Servers;

namespace Vexhunt.Desktop;

/// <summary>What the embedded start came to: servers of this game's own, those of another game, or none at all.</summary>
public readonly record struct ServerLaunch(bool Ready, EmbeddedServers? Own);

/// <summary>Starts the three servers inside the game and points the game's settings at them.</summary>
public static class EmbeddedServerLauncher
{
    /// <param name="usualPorts">the ports tried first (account, map, game); the servers' defaults, 8081, 8080 and 8082, unless a test says otherwise</param>
    public static async Task<ServerLaunch> StartAsync(DesktopOptions options, GameSettings settings, (int Account, int Map, int Game)? usualPorts = null)
    {
        var baseOptions = new ServerOptions
        {
            DataDirectory = Path.Combine(options.ProfileDirectory, "servers"),
            MapFile = options.MapFile,
            StartLatitude = settings.StartLatitude,
            StartLongitude = settings.StartLongitude,
            Seed = options.Seed ?? 1,
        };
        if (usualPorts is { } ports)
        {
            baseOptions = baseOptions with { AccountPort = ports.Account, MapPort = ports.Map, GamePort = ports.Game };
        }
        EmbeddedServers servers;
        try
        {
            servers = await EmbeddedServers.StartAsync(baseOptions);
        }
        catch (ServerStartException first) when (first.Message.Contains("in use", StringComparison.OrdinalIgnoreCase))
        {
            // Another game's servers on the usual ports: play in its world, unless this game asked for a map of its own
            // or measures frames (a benchmark whose servers leave with another game measures nothing).
            if (options is { Servers: ServerMode.Embedded, MapFile: null, BenchFramesZoom: null }
                && await RunningGameServers.AnswerAsync(baseOptions.AccountPort, baseOptions.MapPort, baseOptions.GamePort))
            {
                Console.WriteLine(RunningGameServers.MeetingNotice(baseOptions.AccountPort, baseOptions.MapPort, baseOptions.GamePort));
                PointAt(settings, options, baseOptions.AccountPort, baseOptions.MapPort, baseOptions.GamePort);
                return new ServerLaunch(true, null);
            }
            // Anything else holds them: this game runs its own servers on free ports.
            try
            {
                servers = await EmbeddedServers.StartAsync(baseOptions with { AccountPort = 0, MapPort = 0, GamePort = 0 });
                Console.WriteLine(FreePortsNotice(first.Message, servers.AccountPort, servers.MapPort, servers.GamePort));
            }
            catch (ServerStartException second)
            {
                Console.Error.WriteLine(second.Message);
                return new ServerLaunch(false, null);
            }
        }
        catch (ServerStartException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return new ServerLaunch(false, null);
        }
        PointAt(settings, options, servers.AccountPort, servers.MapPort, servers.GamePort);
        return new ServerLaunch(true, servers);
    }

    /// <summary>The game talks to the servers on these ports; a map URL of the command line is kept.</summary>
    public static void PointAt(GameSettings settings, DesktopOptions options, int accountPort, int mapPort, int gamePort)
    {
        foreach (var setup in new[] { settings.Network.ReleaseSetup, settings.Network.DevSetup })
        {
            setup.Ip = "127.0.0.1";
            setup.PortHTTP = accountPort;
            setup.PortTCP = gamePort;
            setup.PortDemo = mapPort;
        }
        if (options.MapUrl is null)
        {
            settings.Map.RequestURL = string.Create(CultureInfo.InvariantCulture,
                $"http://127.0.0.1:{mapPort}/location/?lat={{0}}&lon={{1}}&zoom={{2}}&type={{3}}");
        }
    }

    /// <summary>One sentence: why the usual ports were left, and the ports taken instead.</summary>
    public static string FreePortsNotice(string reason, int accountPort, int mapPort, int gamePort) =>
        $"{reason.TrimEnd('.', ' ')}, so the embedded servers use free ports instead: accounts {accountPort}, map {mapPort}, game {gamePort}.";
}

/*
 * Runs the servers inside the game's own process and rewrites the settings so that the client
 * connects to them. StartAsync first leaves the ports at their defaults and tries once more, on
 * free ports, only when the failure message speaks of something in use. PointAt needs the ports
 * really taken, so it runs after a successful start. A null result means the reason is already on
 * standard error and the settings are unchanged; otherwise the caller owns the servers and must
 * dispose them.
 */
using System.Globalization;
using Vexhunt.Game.Content;
using Vexhunt.Servers;

namespace Vexhunt.Desktop;

/// <summary>Starts the three servers inside the game and points the game's settings at them.</summary>
internal static class EmbeddedServerLauncher
{
    public static async Task<EmbeddedServers?> StartAsync(DesktopOptions options, GameSettings settings)
    {
        var baseOptions = new ServerOptions
        {
            DataDirectory = Path.Combine(options.ProfileDirectory, "servers"),
            MapFile = options.MapFile,
            StartLatitude = settings.StartLatitude,
            StartLongitude = settings.StartLongitude,
            Seed = options.Seed ?? 1,
        };
        EmbeddedServers servers;
        // Only a ServerStartException turns into a null result; other exceptions reach the caller.
        try
        {
            servers = await EmbeddedServers.StartAsync(baseOptions);
        }
        catch (ServerStartException first) when (first.Message.Contains("in use", StringComparison.OrdinalIgnoreCase))
        {
            // Another game (or anything else) holds the usual ports: this one runs its own servers on free ports.
            try
            {
                // Port 0 lets the system pick a free port, so the real numbers are known only from
                // the started servers.
                servers = await EmbeddedServers.StartAsync(baseOptions with { AccountPort = 0, MapPort = 0, GamePort = 0 });
                // A reason "Port 8080 is in use." loses its full stop and runs on as "Port 8080 is
                // in use, so the embedded servers use free ports instead: ...".
                Console.WriteLine(FreePortsNotice(first.Message, servers.AccountPort, servers.MapPort, servers.GamePort));
            }
            catch (ServerStartException second)
            {
                Console.Error.WriteLine(second.Message);
                return null;
            }
        }
        catch (ServerStartException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
        PointAt(settings, servers);
        return servers;
    }

    private static void PointAt(GameSettings settings, EmbeddedServers servers)
    {
        // Both setups get the same addresses, so it does not matter which of them the game reads.
        foreach (var setup in new[] { settings.Network.ReleaseSetup, settings.Network.DevSetup })
        {
            setup.Ip = "127.0.0.1";
            setup.PortHTTP = servers.AccountPort;
            setup.PortTCP = servers.GamePort;
            setup.PortDemo = servers.MapPort;
        }
        // Doubled braces survive interpolation as single ones: the result holds the port as a
        // number but keeps {0} to {3} to be filled in for each request.
        settings.Map.RequestURL = string.Create(CultureInfo.InvariantCulture,
            $"http://127.0.0.1:{servers.MapPort}/location/?lat={{0}}&lon={{1}}&zoom={{2}}&type={{3}}");
    }

    /// <summary>One sentence: why the usual ports were left, and the ports taken instead.</summary>
    public static string FreePortsNotice(string reason, int accountPort, int mapPort, int gamePort) =>
        $"{reason.TrimEnd('.', ' ')}, so the embedded servers use free ports instead: accounts {accountPort}, map {mapPort}, game {gamePort}.";
}

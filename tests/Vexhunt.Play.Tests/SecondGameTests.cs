/*
 * Runs EmbeddedServerLauncher beside servers that are already up and checks which of the two the
 * game settings end up pointing at. The first servers take free ports, and those ports are handed
 * to the launcher as the ones to try. The outcome is read from three places that must agree: the
 * returned launch, the rewritten settings and the printed line.
 */
using Vexhunt.Desktop;
using Vexhunt.Servers;

namespace Vexhunt.Play.Tests;

/// <summary>The whole embedded start of a second game beside a first one, on ports of the test's choosing.</summary>
public sealed class SecondGameTests
{
    /// <summary>
    /// Only the embedded mode without a map file joins the first servers; asking for own servers or
    /// bringing a map each leads to a separate set.
    /// </summary>
    [Theory]
    [InlineData(ServerMode.Embedded, null, true)]
    [InlineData(ServerMode.Own, null, false)]
    [InlineData(ServerMode.Embedded, "map.osm", false)]
    public async Task A_second_game_meets_the_first_ones_servers_unless_it_asks_for_its_own(ServerMode mode, string? mapFile, bool meets)
    {
        var folder = Directory.CreateTempSubdirectory("vexhunt-second-");
        try
        {
            await using var first = await EmbeddedServers.StartAsync(new ServerOptions
            {
                DataDirectory = Path.Combine(folder.FullName, "first"),
                AccountPort = 0,
                MapPort = 0,
                GamePort = 0,
            });
            var map = mapFile is null ? null : Path.Combine(folder.FullName, mapFile);
            if (map is not null)
            {
                File.WriteAllText(map, "<osm version=\"0.6\"></osm>");
            }
            var settings = new Vexhunt.Game.Content.GameSettings();
            var options = new DesktopOptions { ProfileDirectory = Path.Combine(folder.FullName, "second"), Servers = mode, MapFile = map };
            var printed = new StringWriter();
            // Console.Out belongs to the whole process, so it is swapped only around the launch
            // and put back even when that throws.
            var console = Console.Out;
            Console.SetOut(printed);
            ServerLaunch launch;
            try
            {
                launch = await EmbeddedServerLauncher.StartAsync(options, settings, (first.AccountPort, first.MapPort, first.GamePort));
            }
            finally
            {
                Console.SetOut(console);
            }
            // Null when the first servers were met, which await using accepts. Otherwise these
            // servers stop before the finally block deletes their folder.
            await using var own = launch.Own;

            Assert.True(launch.Ready);
            Assert.Equal(meets, own is null);
            var account = settings.Network.ReleaseSetup.PortHTTP;
            Assert.Equal(meets, account == first.AccountPort);
            Assert.Equal(meets, settings.Map.RequestURL.Contains($":{first.MapPort}/", StringComparison.Ordinal));
            // One line says which way it went (the map file's import may add its own).
            var lines = printed.ToString().Split('\n');
            Assert.Equal(meets, lines.Any(l => l.StartsWith("Another game on this machine runs its servers", StringComparison.Ordinal)));
            Assert.Equal(!meets, lines.Any(l => l.Contains("the embedded servers use free ports instead", StringComparison.Ordinal)));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

using System.Net;
using System.Net.Sockets;
using Vexhunt.Desktop;
using Vexhunt.Servers;

namespace Vexhunt.Play.Tests;

/// <summary>A second game on the machine meets the first one's servers only when they really are game servers.</summary>
public sealed class RunningGameServersTests
{
    [Fact]
    public async Task Another_games_servers_answer_and_anything_else_on_the_ports_does_not()
    {
        var data = Directory.CreateTempSubdirectory("vexhunt-meet-");
        try
        {
            await using var first = await EmbeddedServers.StartAsync(new ServerOptions
            {
                DataDirectory = data.FullName,
                AccountPort = 0,
                MapPort = 0,
                GamePort = 0,
            });
            using var stranger = new TcpListener(IPAddress.Loopback, 0);
            stranger.Start();
            var strangerPort = ((IPEndPoint)stranger.LocalEndpoint).Port;
            var closedPort = ClosedPort();

            Assert.True(await RunningGameServers.AnswerAsync(first.AccountPort, first.MapPort, first.GamePort));
            // A program that takes connections but speaks no HTTP, a closed port, and a game port that nobody holds.
            Assert.False(await RunningGameServers.AnswerAsync(strangerPort, first.MapPort, first.GamePort));
            Assert.False(await RunningGameServers.AnswerAsync(first.AccountPort, closedPort, first.GamePort));
            Assert.False(await RunningGameServers.AnswerAsync(first.AccountPort, first.MapPort, closedPort));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>Where the game is pointed once its servers run.</summary>
public sealed class EmbeddedServerAddressTests
{
    [Theory]
    [InlineData(null, "http://127.0.0.1:18080/location/?lat={0}&lon={1}&zoom={2}&type={3}")]
    [InlineData("http://maps.example.org/location/?lat={0}&lon={1}&zoom={2}&type={3}", "http://maps.example.org/location/?lat={0}&lon={1}&zoom={2}&type={3}")]
    public void The_map_url_of_the_command_line_holds_beside_the_embedded_account_and_game_servers(string? mapUrl, string expected)
    {
        var settings = new Vexhunt.Game.Content.GameSettings();
        if (mapUrl is not null)
        {
            settings.Map.RequestURL = mapUrl;
        }

        EmbeddedServerLauncher.PointAt(settings, new DesktopOptions { MapUrl = mapUrl }, 18081, 18080, 18082);

        Assert.Equal(expected, settings.Map.RequestURL);
        Assert.Equal(("127.0.0.1", 18081, 18082), (settings.Network.ReleaseSetup.Ip, settings.Network.ReleaseSetup.PortHTTP, settings.Network.ReleaseSetup.PortTCP));
    }
}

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
            using var closed = BoundNotListening();
            var closedPort = ((IPEndPoint)closed.LocalEndPoint!).Port;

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

    /// <summary>
    /// A port that refuses connections and that no other test can take meanwhile: a port merely let go again was
    /// once taken by another test's server before it was tried.
    /// </summary>
    private static Socket BoundNotListening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}

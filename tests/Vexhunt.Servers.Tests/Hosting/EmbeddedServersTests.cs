/*
 * Runs the account, map and game servers together and checks how they handle their ports. One test
 * starts them normally and compares the reported ports with the URLs. The other occupies a
 * loopback port, steers one server onto it through the options and expects the whole start to
 * fail.
 */
using System.Net;
using System.Net.Sockets;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Hosting;

public sealed class EmbeddedServersTests
{
    [Fact]
    public async Task The_three_servers_report_their_own_ports()
    {
        await using TestServers servers = await TestServers.StartAsync();
        EmbeddedServers running = servers.Servers;

        int[] ports = [running.AccountPort, running.MapPort, running.GamePort];

        Assert.All(ports, port => Assert.InRange(port, 1, 65535));
        Assert.Equal(3, ports.Distinct().Count());
        Assert.Equal($"http://127.0.0.1:{running.MapPort}", running.MapUrl);
        Assert.Equal($"tcp://127.0.0.1:{running.GamePort}", running.GameUrl);
    }

    [Theory]
    [InlineData("account server")]
    [InlineData("map server")]
    [InlineData("game server")]
    public async Task A_port_in_use_gives_one_clear_error_and_leaves_nothing_running(string server)
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var data = new TestDataFolder();
        // A known number is needed here instead of 0, because the end of the test binds this port
        // again to see that the account server let go of it.
        int free = FreePorts.Pick();
        ServerOptions options = TestServers.DefaultOptions(data.Path, new()) with
        {
            AccountPort = server == "account server" ? port : free,
            MapPort = server == "map server" ? port : 0,
            GamePort = server == "game server" ? port : 0,
        };

        var error = await Assert.ThrowsAsync<ServerStartException>(() => EmbeddedServers.StartAsync(options));

        Assert.Equal($"{server}: port {port} on 127.0.0.1 is already in use", error.Message);
        if (server != "account server")
        {
            // The account server had started; it must have let its port go again.
            using var again = new TcpListener(IPAddress.Loopback, free);
            // Binding is the check itself: Start throws a SocketException if the port is still
            // held.
            again.Start();
        }
    }
}

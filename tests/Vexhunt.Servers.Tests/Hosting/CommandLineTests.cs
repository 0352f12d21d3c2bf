/*
 * Starts the built server assembly with dotnet as a separate process and judges it by what an
 * operator sees: its output lines, its error text and its exit code. Tests of a successful start
 * read the listening lines one at a time, as the process keeps running, and must end it
 * themselves. Tests of a refused start read both streams to the end, which comes when the process
 * exits, and then check the code. Port 0 lets the system pick free ports, so the tests learn real
 * ports from the output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Hosting;

/// <summary>The server executable as an operator runs it.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The assembly that holds EmbeddedServers is also the one run as the program, so the tests
    /// start the same build they were compiled against.
    /// </summary>
    private static readonly string ServerAssembly = typeof(EmbeddedServers).Assembly.Location;

    [Fact]
    public async Task It_prints_one_line_per_server_and_stops_cleanly_on_SIGTERM()
    {
        using var data = new TestDataFolder();
        using Process server = Start("--data", data.Path, "--http-port", "0", "--map-port", "0", "--tcp-port", "0", "--seed", "3");
        try
        {
            // Awaited in turn, so the array holds the lines in printed order: account, map, game.
            // Each read has its own time limit.
            string[] lines = [await ReadLineAsync(server), await ReadLineAsync(server), await ReadLineAsync(server)];

            Assert.Matches(@"^account server listening on http://127\.0\.0\.1:\d+$", lines[0]);
            Assert.Matches(@"^map server listening on http://127\.0\.0\.1:\d+$", lines[1]);
            Assert.Matches(@"^game server listening on tcp://127\.0\.0\.1:\d+$", lines[2]);
            using var http = new HttpClient();
            string reply = await http.GetStringAsync(lines[1].Split(' ')[^1] + "/location/?lat=46.4983&lon=11.3548&zoom=4&type=way");
            Assert.Contains("generated city, seed 3", reply);

            // Process.Kill would end the server by force on Unix and give it no chance to shut
            // down, so the signal is sent with the system's kill command.
            using (Process kill = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }
            await server.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Disposing a Process only releases the handle and leaves the program running. A test
            // that failed halfway must therefore kill it here.
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }

    [Fact]
    public async Task A_port_in_use_gives_one_line_and_exit_code_1()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The listener stays open for the whole test, so the port is certain to be taken when the
        // server tries it.
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var data = new TestDataFolder();
        using Process server = Start("--data", data.Path, "--http-port", port.ToString(CultureInfo.InvariantCulture), "--map-port", "0", "--tcp-port", "0");

        // Ends when the server closes its output, which here means that it has exited.
        string output = await server.StandardOutput.ReadToEndAsync();
        string errors = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);

        Assert.Equal(1, server.ExitCode);
        Assert.Equal($"account server: port {port} on 127.0.0.1 is already in use", errors.Trim());
        // No listening line may come before the error, so a script that waits for one is not
        // misled.
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("game", "game server")]
    [InlineData("map", "map server")]
    public async Task Only_starts_just_the_chosen_server(string role, string name)
    {
        using var data = new TestDataFolder();
        // The other servers' ports are taken: only the chosen one may try to listen.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string busy = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        // The two servers that were not chosen get the busy port. If either tried to listen, the
        // start would fail and the expected line would not come.
        string[] ports = role == "game"
            ? ["--http-port", busy, "--map-port", busy, "--tcp-port", "0"]
            : ["--http-port", busy, "--map-port", "0", "--tcp-port", busy];
        using Process server = Start(["--data", data.Path, "--only", role, .. ports]);
        try
        {
            Assert.Matches($@"^{name} listening on \w+://127\.0\.0\.1:\d+$", await ReadLineAsync(server));
            // The output can be read to its end only after the process is gone. What is left after
            // the first line must be empty, which shows that no second server announced itself.
            server.Kill();
            await server.WaitForExitAsync();
            Assert.Equal("", await server.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }

    [Theory]
    [InlineData("--only", "chat")]
    [InlineData("--max-players", "0")]
    public async Task A_wrong_cluster_option_is_refused_before_anything_starts(string option, string value)
    {
        // No port options are given here: the wrong option has to be refused before a port
        // matters.
        using var data = new TestDataFolder();
        using Process server = Start("--data", data.Path, option, value);

        string errors = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);

        // Only a failure is required, not a certain code, unlike the tests of failed starts, which
        // expect exactly 1.
        Assert.NotEqual(0, server.ExitCode);
        Assert.Contains(option == "--only" ? "chat" : "--max-players must be at least 1", errors);
    }

    [Theory]
    [InlineData("--map-file", "map.osm", "--map-db", "Host=127.0.0.1;Database=maps", "--map-file and --map-db name two map sources: give one")]
    [InlineData("--map-db", "Host=127.0.0.1;Port=1;Database=maps;Timeout=3", "", "", "map server: cannot reach map database maps on 127.0.0.1: ")]
    public async Task A_map_source_that_cannot_be_served_stops_the_start_with_one_message(string option1, string value1,
        string option2, string value2, string message)
    {
        using var data = new TestDataFolder();
        // An empty second option means that the case has only one. It must be left out, because an
        // empty argument would still be passed to the server as one.
        string[] map = option2 == "" ? [option1, value1] : [option1, value1, option2, value2];
        using Process server = Start(["--data", data.Path, "--http-port", "0", "--map-port", "0", "--tcp-port", "0", .. map]);

        string output = await server.StandardOutput.ReadToEndAsync();
        string errors = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);

        Assert.Equal(1, server.ExitCode);
        // Both streams are searched together, so the test does not fix which of them carries the
        // message.
        Assert.Contains(message, errors + output);
    }

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(ServerAssembly);
        foreach (string argument in arguments)
        {
            // ArgumentList passes each value as one argument without quoting, so folder paths with
            // spaces and connection strings arrive unchanged.
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    private static async Task<string> ReadLineAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // A null line means that the output ended. It is turned into an exception with a clear
        // message instead of failing later in a pattern match.
        return await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the server ended early");
    }
}

/*
 * Runs the servers as a separate dotnet process, so tests can observe its printed output, signals
 * and exit code. StartAsync launches it and polls the collected output until the listening
 * addresses appear, then fills in the port and URLs. A background task started by the constructor
 * moves standard output into a concurrent queue, which Output joins on each read. Tests then use
 * Signal and WaitForExitAsync to stop it, and Dispose kills whatever is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// The servers' program in a child process on ports chosen by the system, as a host runs it: its standard output
/// kept line by line, signals sent as a service manager sends them.
/// </summary>
internal sealed partial class OperatedServer : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly Task _reading;

    private OperatedServer(Process process)
    {
        _process = process;
        // Reads until the stream ends, so the child never blocks on a full pipe; WaitForExitAsync
        // later awaits this task to get the last lines.
        _reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                _output.Enqueue(line);
            }
        });
    }

    public int GamePort { get; private set; }
    public string AccountUrl { get; private set; } = "";
    public string? HealthUrl { get; private set; }

    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Valid only once the process has exited; reading it earlier throws.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the program and waits until it has said where each server listens.</summary>
    public static async Task<OperatedServer> StartAsync(string dataDirectory, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        string[] arguments = [typeof(EmbeddedServers).Assembly.Location, "--data", dataDirectory, "--http-port", "0", "--map-port", "0", "--tcp-port", "0", .. options];
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var server = new OperatedServer(Process.Start(start)!);
        // Standard error is redirected too, so it must be drained; the empty handler discards the
        // lines.
        server._process.ErrorDataReceived += (_, _) => { };
        server._process.BeginErrorReadLine();
        bool withHealth = options.Contains("--health-port");
        DateTime deadline = DateTime.UtcNow + StartPatience;
        while (DateTime.UtcNow < deadline && !server._process.HasExited)
        {
            // The queue holds whole lines only, so a port number cannot be matched half printed.
            // The health address is awaited only when --health-port was passed, as its line would
            // otherwise hold up the start until the deadline.
            string output = server.Output;
            if (GameUrl().Match(output) is { Success: true } game && AccountUrlPattern().Match(output) is { Success: true } account
                && (!withHealth || HealthUrlPattern().IsMatch(output)))
            {
                server.GamePort = int.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture);
                server.AccountUrl = account.Groups[1].Value;
                server.HealthUrl = withHealth ? HealthUrlPattern().Match(output).Groups[1].Value : null;
                return server;
            }
            await Task.Delay(50);
        }
        // Reached on timeout or early exit; the child is killed if needed before the failure is
        // reported.
        server.Dispose();
        throw new InvalidOperationException("the server program never said where it listens");
    }

    /// <summary>Everything printed so far.</summary>
    public string Output => string.Join('\n', _output);

    public void Signal(string signal)
    {
        using Process kill = Process.Start("kill", [$"-{signal}", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        // Waits for the kill command to finish, not for the server to react; use WaitForExitAsync
        // for that.
        kill.WaitForExit();
    }

    /// <summary>Waits for the exit and for the last of its output.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            // The process can be gone before its last lines are queued. Both waits share one
            // patience, so false can also mean that the output had not ended in time.
            await _reading.WaitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill only requests the end, so the wait makes sure the process is gone when Dispose
            // returns.
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"game server listening on tcp://127\.0\.0\.1:(\d+)")]
    private static partial Regex GameUrl();

    [GeneratedRegex(@"account server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex AccountUrlPattern();

    [GeneratedRegex(@"game server health and metrics on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex HealthUrlPattern();
}

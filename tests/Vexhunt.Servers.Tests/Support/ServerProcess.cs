using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// The servers' own program in a child process on loopback ports chosen by the system, as an operator runs it:
/// what it prints is kept line by line, and it is stopped by signals as a service manager stops it.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly Task _reading;

    private ServerProcess(Process process)
    {
        _process = process;
        // Read all it prints, so a full pipe never blocks it.
        _reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                _output.Enqueue(line);
            }
        });
    }

    public int GamePort { get; private set; }

    /// <summary>Null when the program runs no account server.</summary>
    public string? AccountUrl { get; private set; }

    /// <summary>Null unless started with --health-port.</summary>
    public string? HealthUrl { get; private set; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Everything printed so far.</summary>
    public string Output => string.Join('\n', _output);

    /// <summary>Resident memory of the server process, in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            string line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(Digits().Match(line).Value, CultureInfo.InvariantCulture) * 1024;
        }
    }

    /// <summary>Files and sockets the server process has open.</summary>
    public int OpenHandles => Directory.GetFiles($"/proc/{_process.Id}/fd").Length;

    /// <summary>Starts the program and waits until it has said where its game server (and health port) listen.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, params string[] options)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Vexhunt.Servers.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { program, "--data", dataDirectory, "--http-port", "0", "--map-port", "0", "--tcp-port", "0" }.Concat(options))
        {
            start.ArgumentList.Add(argument);
        }
        var server = new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("the server program did not start"));
        server._process.ErrorDataReceived += (_, _) => { };
        server._process.BeginErrorReadLine();
        bool withHealth = options.Contains("--health-port");
        DateTime deadline = DateTime.UtcNow + StartPatience;
        while (DateTime.UtcNow < deadline && !server._process.HasExited)
        {
            string output = server.Output;
            Match game = GameUrl().Match(output);
            Match health = HealthUrlPattern().Match(output);
            if (game.Success && (!withHealth || health.Success))
            {
                server.GamePort = int.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture);
                server.AccountUrl = AccountUrlPattern().Match(output) is { Success: true } account ? account.Groups[1].Value : null;
                server.HealthUrl = health.Success ? health.Groups[1].Value : null;
                return server;
            }
            await Task.Delay(50);
        }
        server.Dispose();
        throw new InvalidOperationException("the server program never said where its game server listens");
    }

    /// <summary>Runs the program to its end, e.g. a backup or a refused start: its exit code and all it printed.</summary>
    public static async Task<(int ExitCode, string Output)> RunToEndAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vexhunt.Servers.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process program = Process.Start(start)!;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        Task<string> standard = program.StandardOutput.ReadToEndAsync(patience.Token);
        Task<string> errors = program.StandardError.ReadToEndAsync(patience.Token);
        await program.WaitForExitAsync(patience.Token);
        return (program.ExitCode, await standard + await errors);
    }

    /// <summary>Sends a signal by name, e.g. TERM or INT.</summary>
    public void Signal(string signal)
    {
        using Process kill = Process.Start("kill", [$"-{signal}", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the exit and for the last of its output; false when it has not exited in time.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            await _reading.WaitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            KillHard();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"game server listening on tcp://127\.0\.0\.1:(\d+)")]
    private static partial Regex GameUrl();

    [GeneratedRegex(@"account server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex AccountUrlPattern();

    [GeneratedRegex(@"game server health and metrics on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex HealthUrlPattern();

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>The servers' own program in a child process on loopback ports chosen by the system, as an operator runs it.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);
    private readonly Process _process;

    private ServerProcess(Process process, int gamePort)
    {
        _process = process;
        GamePort = gamePort;
    }

    public int GamePort { get; }

    public int Id => _process.Id;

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

    public static async Task<ServerProcess> StartAsync(string dataDirectory, params string[] options)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Vexhunt.Servers.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { program, "--data", dataDirectory, "--http-port", "0", "--map-port", "0", "--tcp-port", "0" }.Concat(options))
        {
            start.ArgumentList.Add(argument);
        }
        Process process = Process.Start(start) ?? throw new InvalidOperationException("the server program did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(StartPatience);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                if (GameUrl().Match(line) is { Success: true } match)
                {
                    // Keep reading what it prints, so a full pipe never blocks it.
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    return new ServerProcess(process, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill(entireProcessTree: true);
        process.Dispose();
        throw new InvalidOperationException("the server program never said where its game server listens");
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

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}

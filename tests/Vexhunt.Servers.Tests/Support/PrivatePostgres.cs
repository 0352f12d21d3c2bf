using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// A PostgreSQL cluster of the calling test's own, through the repository's .ci/postgres, for tests that stop and
/// start the database (the shared one serves every other test at the same time). Removed when disposed.
/// </summary>
internal sealed class PrivatePostgres : IDisposable
{
    private readonly string _folder;
    private readonly int _port;

    private PrivatePostgres(string folder, int port, string connectionString)
    {
        _folder = folder;
        _port = port;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PrivatePostgres> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexhunt-pg-" + Guid.NewGuid().ToString("N"));
        // The port is picked before the server binds it, so another test may take it meanwhile: try another.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePorts.Pick();
            (int code, string output) = await RunAsync("start", folder, port.ToString(CultureInfo.InvariantCulture));
            if (code == 0)
            {
                // The connection string is the line that names the host; warnings of the tools may come around it.
                return new PrivatePostgres(folder, port, output.Split('\n').Last(line => line.StartsWith("Host=", StringComparison.Ordinal)).Trim());
            }
            if (attempt == 3)
            {
                RealServices.Unavailable($"a PostgreSQL cluster of its own did not start: {output.Trim()}");
            }
        }
    }

    /// <summary>Stops the server: every connection to it breaks, and new ones are refused.</summary>
    public Task StopAsync() => RunCheckedAsync("stop", _folder);

    /// <summary>Starts the same cluster again on the same port, with all it held.</summary>
    public Task StartAgainAsync() => RunCheckedAsync("start", _folder, _port.ToString(CultureInfo.InvariantCulture));

    public void Dispose()
    {
        RunAsync("stop", _folder).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temporary folder does no harm.
        }
    }

    private static async Task RunCheckedAsync(params string[] arguments)
    {
        (int code, string output) = await RunAsync(arguments);
        if (code != 0)
        {
            throw new InvalidOperationException($".ci/postgres {string.Join(' ', arguments)} failed: {output}");
        }
    }

    private static async Task<(int Code, string Output)> RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cluster", "postgres"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await errors);
    }
}

using System.Diagnostics;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// A PostgreSQL server of the test's own (through .ci/postgres), which the test may stop and start again on the
/// same port; the shared one of VEXHUNT_TEST_POSTGRES serves every other test and must stay up.
/// </summary>
internal sealed class PrivatePostgres : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexhunt-pg-" + Guid.NewGuid().ToString("N"));
    private string _port = "";

    public string ConnectionString { get; private set; } = "";

    public static async Task<PrivatePostgres> StartAsync()
    {
        // The shared server's presence tells that PostgreSQL is installed; without it the test skips or fails as usual.
        await RealServices.CreatePostgresDatabaseAsync();
        var server = new PrivatePostgres();
        server.ConnectionString = (await RunAsync("start", server._folder)).Trim();
        server._port = server.ConnectionString.Split(';').Single(part => part.StartsWith("Port=", StringComparison.Ordinal))[5..];
        return server;
    }

    public Task StopAsync() => RunAsync("stop", _folder);

    /// <summary>Starts the stopped server again, with its data, on its port.</summary>
    public Task StartAgainAsync() => RunAsync("start", _folder, _port);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    private static async Task<string> RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The repository's .ci/postgres, copied beside the tests.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cluster", "postgres"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($".ci/postgres {string.Join(' ', arguments)} failed: {await errors}");
        }
        return await output;
    }
}

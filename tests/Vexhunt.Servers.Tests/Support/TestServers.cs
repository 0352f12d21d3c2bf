using System.Net;
using Microsoft.Extensions.Logging.Testing;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>All three servers on loopback ports chosen by the system, in a fresh data folder, logging into a collector.</summary>
internal sealed class TestServers : IAsyncDisposable
{
    private TestServers(EmbeddedServers servers, TestDataFolder data, FakeLogCollector logs)
    {
        Servers = servers;
        Data = data;
        Logs = logs;
        Accounts = new AccountClient(servers.AccountPort);
    }

    public EmbeddedServers Servers { get; }
    public TestDataFolder Data { get; }
    public FakeLogCollector Logs { get; }
    public AccountClient Accounts { get; }

    public static async Task<TestServers> StartAsync(Func<ServerOptions, ServerOptions>? adjust = null)
    {
        var data = new TestDataFolder();
        var logs = new FakeLogCollector();
        ServerOptions options = DefaultOptions(data.Path, logs);
        if (adjust is not null)
        {
            options = adjust(options);
        }
        return new TestServers(await EmbeddedServers.StartAsync(options), data, logs);
    }

    /// <summary>
    /// Loopback, ports 0 (the account and map servers' admin ports too) and a PBKDF2 work factor low enough for fast
    /// tests. Every test client comes from 127.0.0.1, so the limit per address is lifted here; the tests of that limit
    /// set their own.
    /// </summary>
    public static ServerOptions DefaultOptions(string dataDirectory, FakeLogCollector logs) => new()
    {
        DataDirectory = dataDirectory,
        BindAddress = IPAddress.Loopback,
        AccountPort = 0,
        MapPort = 0,
        GamePort = 0,
        AccountAdminPort = 0,
        MapAdminPort = 0,
        PasswordIterations = 1_000,
        AttemptsPerAddress = new(Burst: 10_000, RefillEvery: TimeSpan.FromSeconds(1)),
        LoggerProvider = new FakeLoggerProvider(logs),
    };

    public string AllLogText() =>
        string.Join('\n', Logs.GetSnapshot().Select(record => $"{record.Category} {record.Message} {record.Exception}"));

    public async ValueTask DisposeAsync()
    {
        Accounts.Dispose();
        await Servers.DisposeAsync();
        Data.Dispose();
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Accounts;

/// <summary>The account web API: sign-up, password sign-in and refresh sign-in over HTTP GET.</summary>
public sealed class AccountServer : IListeningServer
{
    private readonly NpgsqlDataSource? _database;
    private readonly IAccountStore _store;
    private readonly IAttemptLedger _ledger;
    private readonly PasswordHashingQueue _hashing;
    private readonly HttpServerHost _host;

    /// <exception cref="ServerStartException">The data folder or the cluster's database is unusable.</exception>
    public AccountServer(ServerOptions options)
    {
        string dataDirectory = DataFolder.Ensure(options.DataDirectory);
        if (options.DatabaseConnection is { } connection)
        {
            _database = PostgresDatabase.Open(connection);
            _store = new PostgresAccountStore(_database);
            _ledger = new PostgresAttemptLedger(_database);
        }
        else
        {
            _store = new SqliteAccountStore(Path.Combine(dataDirectory, DataFolder.AccountDatabaseFileName), options.DatabaseBusyTimeout);
            _ledger = new MemoryAttemptLedger(options.TimeProvider);
        }
        var tokens = new AccessTokens(SigningKeys.Load(options, _database), options.TimeProvider);
        var hasher = new PasswordHasher(options.PasswordIterations);
        _hashing = new PasswordHashingQueue(options.PasswordHashingThreads, options.PasswordHashingQueueLength);
        var metrics = new AccountMetrics(MetricsRegistry.Create());
        _host = HttpServerHost.Create("account server", options, options.AccountPort, app =>
        {
            var refusals = new RefusedAttemptsLog(app.Services.GetRequiredService<ILogger<RefusedAttemptsLog>>(), options.TimeProvider);
            var service = new AccountService(_store, _ledger, options, hasher, _hashing, tokens, metrics, refusals,
                app.Services.GetRequiredService<ILogger<AccountService>>());
            AccountEndpoints.Map(app, service);
            OperationsEndpoints.Map(app, metrics.Registry, StoreProblemAsync);
        });
    }

    public string Name => "account server";

    /// <summary>The bound port, known once started.</summary>
    public int Port => _host.Port;

    public string Url => _host.Url;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await _store.InitializeAsync(cancellationToken);
        }
        catch (AccountStoreUnavailableException ex)
        {
            throw new ServerStartException($"account server: cannot use the {ex.Message}", ex);
        }
        await _host.StartAsync(cancellationToken);
    }

    public Task StopAsync() => _host.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        _hashing.Dispose();
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    /// <summary>A lookup of a key no account has: it must reach the database and come back.</summary>
    private async Task<string?> StoreProblemAsync(CancellationToken cancellationToken)
    {
        try
        {
            await _store.FindForSignInAsync(string.Empty, string.Empty, DateTimeOffset.UnixEpoch).WaitAsync(cancellationToken);
            return null;
        }
        catch (AccountStoreUnavailableException ex)
        {
            return $"the account database does not answer: {ex.Message}";
        }
    }
}

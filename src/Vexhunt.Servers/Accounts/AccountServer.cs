using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Accounts;

/// <summary>The account web API: sign-up, password sign-in and refresh sign-in over HTTP GET.</summary>
public sealed class AccountServer : IListeningServer
{
    private readonly ServerOptions _options;
    private readonly PostgresDatabase? _ownDatabase;
    private readonly PostgresDatabase? _database;
    private readonly IAccountStore _store;
    private readonly IAttemptLedger _ledger;
    private readonly PasswordHashingQueue _hashing;
    private readonly AccountMetrics _metrics = new(MetricsRegistry.Create());
    private readonly HttpServerHost? _admin;
    private HttpServerHost? _host;

    /// <param name="database">
    /// The cluster's database as the servers of this process share it; without one the server opens its own when the
    /// options name a database.
    /// </param>
    /// <exception cref="ServerStartException">The data folder or the database's connection string is unusable.</exception>
    internal AccountServer(ServerOptions options, PostgresDatabase? database = null)
    {
        _options = options;
        string dataDirectory = DataFolder.Ensure(options.DataDirectory);
        _ownDatabase = database is null ? PostgresDatabase.For(options) : null;
        _database = database ?? _ownDatabase;
        if (_database is not null)
        {
            _store = new PostgresAccountStore(_database);
            _ledger = new PostgresAttemptLedger(_database);
        }
        else
        {
            _store = new SqliteAccountStore(Path.Combine(dataDirectory, DataFolder.AccountDatabaseFileName), options.DatabaseBusyTimeout);
            _ledger = new MemoryAttemptLedger(options.TimeProvider);
        }
        _hashing = new PasswordHashingQueue(options.PasswordHashingThreads, options.PasswordHashingQueueLength);
        _admin = AdminHost.Create(Name, options, options.AccountAdminPort, _metrics.Registry, StoreProblemAsync);
    }

    public string Name => "account server";

    /// <summary>The bound port, known once started.</summary>
    public int Port => Started.Port;

    public string Url => Started.Url;

    public string? AdminUrl => _admin?.Url;

    private HttpServerHost Started => _host ?? throw new InvalidOperationException("the account server has not started");

    /// <summary>Brings the stores' tables up to date and loads the signing key, then listens.</summary>
    /// <exception cref="ServerStartException">A store or the signing key cannot be used, or the port is taken.</exception>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await _store.InitializeAsync(cancellationToken);
            await _ledger.InitializeAsync(cancellationToken);
        }
        catch (AccountStoreUnavailableException ex)
        {
            throw new ServerStartException($"account server: cannot use the {ex.Message}", ex);
        }
        var tokens = new AccessTokens(await SigningKeys.LoadAsync(_options, _database, cancellationToken), _options.TimeProvider);
        var hasher = new PasswordHasher(_options.PasswordIterations);
        _host = HttpServerHost.Create(Name, _options, _options.BindAddress, _options.AccountPort, app =>
        {
            var refusals = new RefusedAttemptsLog(app.Services.GetRequiredService<ILogger<RefusedAttemptsLog>>(), _options.TimeProvider);
            var service = new AccountService(_store, _ledger, _options, hasher, _hashing, tokens, _metrics, refusals,
                app.Services.GetRequiredService<ILogger<AccountService>>());
            AccountEndpoints.Map(app, service);
            OperationsEndpoints.MapHealth(app);
        });
        await _host.StartAsync(cancellationToken);
        if (_admin is not null)
        {
            await _admin.StartAsync(cancellationToken);
        }
    }

    public async Task StopAsync()
    {
        if (_host is not null)
        {
            await _host.StopAsync();
        }
        if (_admin is not null)
        {
            await _admin.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
        if (_admin is not null)
        {
            await _admin.DisposeAsync();
        }
        _hashing.Dispose();
        if (_ownDatabase is not null)
        {
            await _ownDatabase.DisposeAsync();
        }
    }

    /// <summary>A lookup of a key no account has: it must reach the database and come back.</summary>
    private async Task<Unreadiness?> StoreProblemAsync(CancellationToken cancellationToken)
    {
        try
        {
            await _store.FindForSignInAsync(string.Empty, string.Empty, DateTimeOffset.UnixEpoch).WaitAsync(cancellationToken);
            return null;
        }
        catch (AccountStoreUnavailableException ex)
        {
            return new Unreadiness("the account database does not answer", ex.Message);
        }
    }
}

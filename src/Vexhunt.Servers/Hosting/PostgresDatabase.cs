using System.Globalization;
using Npgsql;

namespace Vexhunt.Servers.Hosting;

/// <summary>
/// The shared PostgreSQL database of a cluster, as one process uses it: one connection pool, and each store's tables
/// brought up to date by the store as its server starts. Every store keeps its own schema version (its area in the
/// schema_versions table), so a server only ever needs to know the tables it uses.
/// </summary>
internal sealed class PostgresDatabase : IAsyncDisposable
{
    // Any fixed number: servers starting together queue on it instead of racing on CREATE TABLE.
    private const long SchemaLock = 0x5645_5848_554E_5401;

    private const string VersionTable = "CREATE TABLE IF NOT EXISTS schema_versions (area text PRIMARY KEY, version integer NOT NULL)";

    private readonly string _description;

    private PostgresDatabase(NpgsqlDataSource dataSource, string description)
    {
        DataSource = dataSource;
        _description = description;
    }

    public NpgsqlDataSource DataSource { get; }

    /// <summary>A pool for the database the options name, if any; it connects only when first used.</summary>
    /// <exception cref="ServerStartException">The connection string is not usable.</exception>
    public static PostgresDatabase? For(ServerOptions options) =>
        options.DatabaseConnection is { } connection ? Create(connection) : null;

    public static PostgresDatabase Create(string connectionString)
    {
        try
        {
            return new PostgresDatabase(NpgsqlDataSource.Create(connectionString), Describe(connectionString));
        }
        catch (ArgumentException ex)
        {
            throw new ServerStartException($"--db: the connection string is not usable: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Brings the tables of <paramref name="area"/> to the last of <paramref name="steps"/> in one transaction: a
    /// failing step leaves them as they were. A database from before schema versions has no row for the area and is
    /// taken from step 1, which makes the tables only where they are missing.
    /// </summary>
    /// <exception cref="ServerStartException">The database cannot be used, or the area is newer than <paramref name="steps"/>.</exception>
    public async Task MigrateAsync(string area, IReadOnlyList<SchemaStep> steps, CancellationToken cancellationToken)
    {
        try
        {
            await using NpgsqlConnection connection = await DataSource.OpenConnectionAsync(cancellationToken);
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
            await using (NpgsqlCommand wait = new("SELECT pg_advisory_xact_lock($1)", connection, transaction))
            {
                wait.Parameters.AddWithValue(SchemaLock);
                await wait.ExecuteNonQueryAsync(cancellationToken);
            }
            await using (NpgsqlCommand table = new(VersionTable, connection, transaction))
            {
                await table.ExecuteNonQueryAsync(cancellationToken);
            }
            int current;
            await using (NpgsqlCommand read = new("SELECT version FROM schema_versions WHERE area = $1", connection, transaction))
            {
                read.Parameters.AddWithValue(area);
                current = Convert.ToInt32(await read.ExecuteScalarAsync(cancellationToken) ?? 0, CultureInfo.InvariantCulture);
            }
            foreach (SchemaStep step in SchemaMigrations.Pending($"the PostgreSQL database {_description} ({area})", current, steps))
            {
                await using (NpgsqlCommand change = new(step.Sql, connection, transaction))
                {
                    await change.ExecuteNonQueryAsync(cancellationToken);
                }
                await using NpgsqlCommand record = new("""
                    INSERT INTO schema_versions (area, version) VALUES ($1, $2)
                    ON CONFLICT (area) DO UPDATE SET version = excluded.version
                    """, connection, transaction);
                record.Parameters.AddWithValue(area);
                record.Parameters.AddWithValue(step.Version);
                await record.ExecuteNonQueryAsync(cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ServerStartException($"cannot use the PostgreSQL database {_description}: {ex.Message}", ex);
        }
    }

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();

    /// <summary>Host, port and database name: enough to find the database, never the password.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var parts = new NpgsqlConnectionStringBuilder(connectionString);
            return $"{parts.Host}:{parts.Port}/{parts.Database}";
        }
        catch (ArgumentException)
        {
            return "(unreadable connection string)";
        }
    }
}

using Npgsql;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Chat;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Hosting;

/// <summary>
/// The shared PostgreSQL database of a cluster: accounts, the token signing key and the chat log. Every
/// server process opens its own pool; the tables are made by whichever server starts first.
/// </summary>
internal static class PostgresDatabase
{
    // Any fixed number: servers starting together queue on it instead of racing on CREATE TABLE.
    private const long SchemaLock = 0x5645_5848_554E_5401;

    // Each store's tables beside the store; servers of either kind make all of them.
    private static readonly string Schema = PostgresAccountStore.Tables + PostgresAttemptLedger.Tables + PostgresSigningKey.Tables
        + PostgresChatStore.Tables;

    /// <summary>A connection pool for the connection string, with the tables in place.</summary>
    /// <exception cref="ServerStartException">The database cannot be reached or used.</exception>
    public static NpgsqlDataSource Open(string connectionString)
    {
        NpgsqlDataSource dataSource;
        try
        {
            dataSource = NpgsqlDataSource.Create(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new ServerStartException($"--db: the connection string is not usable: {ex.Message}", ex);
        }
        try
        {
            using NpgsqlConnection connection = dataSource.OpenConnection();
            using NpgsqlTransaction transaction = connection.BeginTransaction();
            using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
            {
                command.Parameters.AddWithValue(SchemaLock);
                command.ExecuteNonQuery();
            }
            using (var command = new NpgsqlCommand(Schema, connection, transaction))
            {
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            return dataSource;
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            dataSource.Dispose();
            throw new ServerStartException($"cannot use the PostgreSQL database {Describe(connectionString)}: {ex.Message}", ex);
        }
    }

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

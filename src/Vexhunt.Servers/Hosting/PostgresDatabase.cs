using Npgsql;

namespace Vexhunt.Servers.Hosting;

/// <summary>
/// The shared PostgreSQL database of a cluster: accounts, the token signing key and the chat log. Every
/// server process opens its own pool; the tables are made by whichever server starts first.
/// </summary>
internal static class PostgresDatabase
{
    // Any fixed number: servers starting together queue on it instead of racing on CREATE TABLE.
    private const long SchemaLock = 0x5645_5848_554E_5401;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            id serial PRIMARY KEY,
            email text NOT NULL,
            email_key text NOT NULL UNIQUE,
            password_hash text NOT NULL,
            created_at timestamptz NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            id bigserial PRIMARY KEY,
            account_id integer NOT NULL REFERENCES accounts(id),
            expires_at timestamptz NOT NULL,
            revoked boolean NOT NULL DEFAULT false);
        CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_at);
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash bytea PRIMARY KEY,
            session_id bigint NOT NULL REFERENCES sessions(id) ON DELETE CASCADE,
            retired boolean NOT NULL DEFAULT false);
        CREATE INDEX IF NOT EXISTS refresh_tokens_session ON refresh_tokens(session_id);
        CREATE TABLE IF NOT EXISTS sign_in_addresses (
            account_id integer NOT NULL REFERENCES accounts(id),
            address text NOT NULL,
            signed_in_at timestamptz NOT NULL,
            PRIMARY KEY (account_id, address));
        CREATE INDEX IF NOT EXISTS sign_in_addresses_age ON sign_in_addresses(signed_in_at);
        CREATE TABLE IF NOT EXISTS attempt_budgets (
            key text PRIMARY KEY,
            full_at timestamptz);
        CREATE TABLE IF NOT EXISTS signing_key (
            id integer PRIMARY KEY CHECK (id = 1),
            key bytea NOT NULL);
        CREATE TABLE IF NOT EXISTS chat_messages (
            id bigserial PRIMARY KEY,
            date bigint NOT NULL,
            user_id integer NOT NULL,
            message text NOT NULL);
        """;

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

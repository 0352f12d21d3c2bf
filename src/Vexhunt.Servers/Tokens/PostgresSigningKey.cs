using System.Security.Cryptography;
using Npgsql;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Tokens;

/// <summary>
/// The signing key of a cluster, kept in its database: the first server to start makes it, every
/// account and game server reads the same one, so there is no file to copy between machines.
/// </summary>
internal static class PostgresSigningKey
{
    /// <summary>Its table in the cluster's database, step by step; step 1 is how it was before versions.</summary>
    public static readonly IReadOnlyList<SchemaStep> Schema =
    [
        new(1, """
        CREATE TABLE IF NOT EXISTS signing_key (
            id integer PRIMARY KEY CHECK (id = 1),
            key bytea NOT NULL);
        """),
    ];

    /// <exception cref="ServerStartException">The database cannot be used or holds a damaged key.</exception>
    public static async Task<byte[]> LoadOrCreateAsync(PostgresDatabase database, CancellationToken cancellationToken)
    {
        await database.MigrateAsync("signing key", Schema, cancellationToken);
        try
        {
            await using NpgsqlConnection connection = await database.DataSource.OpenConnectionAsync(cancellationToken);
            await using (var insert = new NpgsqlCommand(
                "INSERT INTO signing_key (id, key) VALUES (1, $1) ON CONFLICT (id) DO NOTHING", connection))
            {
                insert.Parameters.AddWithValue(RandomNumberGenerator.GetBytes(SigningKeyFile.KeyBytes));
                await insert.ExecuteNonQueryAsync(cancellationToken);
            }
            await using var select = new NpgsqlCommand("SELECT key FROM signing_key WHERE id = 1", connection);
            if (await select.ExecuteScalarAsync(cancellationToken) is byte[] { Length: SigningKeyFile.KeyBytes } key)
            {
                return key;
            }
            throw new ServerStartException(
                "the signing key in the database is damaged; delete its row to make a new one (every player must then sign in again)");
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ServerStartException($"cannot read or create the signing key in the database: {ex.Message}", ex);
        }
    }
}

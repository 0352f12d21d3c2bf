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
    /// <summary>Its tables in the cluster's database.</summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS signing_key (
            id integer PRIMARY KEY CHECK (id = 1),
            key bytea NOT NULL);
        """;

    public static byte[] LoadOrCreate(NpgsqlDataSource database)
    {
        try
        {
            using NpgsqlConnection connection = database.OpenConnection();
            using (var insert = new NpgsqlCommand(
                "INSERT INTO signing_key (id, key) VALUES (1, $1) ON CONFLICT (id) DO NOTHING", connection))
            {
                insert.Parameters.AddWithValue(RandomNumberGenerator.GetBytes(SigningKeyFile.KeyBytes));
                insert.ExecuteNonQuery();
            }
            using var select = new NpgsqlCommand("SELECT key FROM signing_key WHERE id = 1", connection);
            if (select.ExecuteScalar() is byte[] { Length: SigningKeyFile.KeyBytes } key)
            {
                return key;
            }
            throw new ServerStartException(
                "the signing key in the database is damaged; delete its row to make a new one (every player must then sign in again)");
        }
        catch (NpgsqlException ex)
        {
            throw new ServerStartException($"cannot read or create the signing key in the database: {ex.Message}", ex);
        }
    }
}

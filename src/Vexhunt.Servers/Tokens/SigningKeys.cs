using Npgsql;

namespace Vexhunt.Servers.Tokens;

/// <summary>Where the signing key comes from: the cluster's database when there is one, else the data folder.</summary>
internal static class SigningKeys
{
    public static byte[] Load(ServerOptions options, NpgsqlDataSource? database) =>
        database is null ? SigningKeyFile.LoadOrCreate(options.DataDirectory) : PostgresSigningKey.LoadOrCreate(database);
}

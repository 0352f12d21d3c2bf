using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Tokens;

/// <summary>Where the signing key comes from: the cluster's database when there is one, else the data folder.</summary>
internal static class SigningKeys
{
    /// <exception cref="ServerStartException">The key cannot be read or made.</exception>
    public static async Task<byte[]> LoadAsync(ServerOptions options, PostgresDatabase? database, CancellationToken cancellationToken) =>
        database is null
            ? SigningKeyFile.LoadOrCreate(options.DataDirectory)
            : await PostgresSigningKey.LoadOrCreateAsync(database, cancellationToken);
}

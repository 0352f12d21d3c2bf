using Npgsql;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// One unit of account work on a connection of its own. A deadlock or serialization failure (two servers on the
/// same rows) is retried; anything else is the database failing.
/// </summary>
internal static class PostgresWork
{
    private const int Attempts = 3;

    public static async Task<T> RunAsync<T>(PostgresDatabase database, Func<NpgsqlConnection, Task<T>> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using NpgsqlConnection connection = await database.DataSource.OpenConnectionAsync();
                return await work(connection);
            }
            catch (PostgresException ex) when (ex.IsTransient && attempt < Attempts)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(10 * attempt));
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                throw new AccountStoreUnavailableException($"account database: {ex.Message}", ex);
            }
        }
    }
}

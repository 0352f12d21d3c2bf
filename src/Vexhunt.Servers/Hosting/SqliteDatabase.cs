using Microsoft.Data.Sqlite;

namespace Vexhunt.Servers.Hosting;

/// <summary>
/// The accounts database file, as the account and chat stores use it: a new pooled connection for each piece of
/// work, and failures of the database or its file turned into the store's own error.
/// </summary>
/// <param name="unavailable">Makes the store's error from a description (starting with the path) and the cause.</param>
internal sealed class SqliteDatabase(string databasePath, TimeSpan busyTimeout, Func<string, Exception, Exception> unavailable)
{
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        ForeignKeys = true,
        DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
    }.ToString();

    /// <param name="prepareFile">First make the file owner-only (see <see cref="PrepareFile"/>): for the store's first use.</param>
    public async Task<T> RunAsync<T>(Func<SqliteConnection, Task<T>> work, bool prepareFile = false)
    {
        try
        {
            if (prepareFile)
            {
                PrepareFile();
            }
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync();
            return await work(connection);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw unavailable($"{databasePath}: {ex.Message}", ex);
        }
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    /// <summary>
    /// Makes the database owner-only before SQLite opens it: SQLite creates a missing file with the umask's mode,
    /// and gives its write-ahead log and shared-memory files the mode of the database file.
    /// </summary>
    private void PrepareFile()
    {
        OwnerOnlyFile.Ensure(databasePath);
        foreach (string suffix in CompanionSuffixes)
        {
            OwnerOnlyFile.Tighten(databasePath + suffix);
        }
    }
}

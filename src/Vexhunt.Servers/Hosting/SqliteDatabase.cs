using System.Globalization;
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

    public Task<T> RunAsync<T>(Func<SqliteConnection, Task<T>> work) => RunAsync(work, prepareFile: false);

    /// <param name="prepareFile">First make the file owner-only (see <see cref="PrepareFile"/>): for the store's first use.</param>
    private async Task<T> RunAsync<T>(Func<SqliteConnection, Task<T>> work, bool prepareFile)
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

    /// <summary>
    /// Brings the file to the last of <paramref name="steps"/>, its version kept in SQLite's user_version, in one
    /// transaction: a failing step leaves the file as it was. BEGIN IMMEDIATE makes a second process wait for the
    /// first one's steps and then find nothing left to do. Also makes the file owner-only and in WAL mode.
    /// </summary>
    /// <exception cref="ServerStartException">The file is newer than <paramref name="steps"/>.</exception>
    public Task MigrateAsync(IReadOnlyList<SchemaStep> steps, CancellationToken cancellationToken) =>
        RunAsync(async connection =>
        {
            // Kept in the file; SQLite cannot switch it inside a transaction.
            await Execute(connection, null, "PRAGMA journal_mode = WAL", cancellationToken);
            await using SqliteTransaction transaction = connection.BeginTransaction();
            await using SqliteCommand version = Command(connection, "PRAGMA user_version");
            version.Transaction = transaction;
            int current = Convert.ToInt32(await version.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
            foreach (SchemaStep step in SchemaMigrations.Pending(databasePath, current, steps))
            {
                await Execute(connection, transaction, step.Sql, cancellationToken);
                await Execute(connection, transaction, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {step.Version}"),
                    cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
            return true;
        }, prepareFile: true);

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

    private static async Task Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        CancellationToken cancellationToken)
    {
        await using SqliteCommand command = Command(connection, sql);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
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

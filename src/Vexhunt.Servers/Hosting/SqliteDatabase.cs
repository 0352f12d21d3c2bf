using Microsoft.Data.Sqlite;

namespace Vexhunt.Servers.Hosting;

/// <summary>The accounts database file that the account and chat stores share, and how their statements are made.</summary>
internal static class SqliteDatabase
{
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    public static string ConnectionString(string databasePath, TimeSpan busyTimeout) => new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        ForeignKeys = true,
        DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
    }.ToString();

    /// <summary>
    /// Makes the database owner-only before SQLite opens it: SQLite creates a missing file with the umask's mode,
    /// and gives its write-ahead log and shared-memory files the mode of the database file.
    /// </summary>
    public static void PrepareFile(string databasePath)
    {
        OwnerOnlyFile.Ensure(databasePath);
        foreach (string suffix in CompanionSuffixes)
        {
            OwnerOnlyFile.Tighten(databasePath + suffix);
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
}

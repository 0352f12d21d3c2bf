using Microsoft.Data.Sqlite;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// A copy of the data folder taken while the servers run, and a start from such a copy. Each database is
/// copied with SQLite's online backup, which reads one consistent state while players keep writing; the
/// signing key is copied as a file, so tokens issued before the backup stay valid after a restore. Every file
/// written holds secrets and is readable by its owner only, whatever the folder it lands in.
/// </summary>
internal static class DataBackup
{
    private const string DatabasePattern = "*.db";

    /// <returns>The files written, by name.</returns>
    /// <exception cref="DataBackupException">Nothing to back up, or the backup folder is not empty or not writable.</exception>
    public static IReadOnlyList<string> Backup(string dataDirectory, string backupDirectory)
    {
        string data = Path.GetFullPath(dataDirectory);
        string[] databases = Directory.Exists(data) ? Directory.GetFiles(data, DatabasePattern) : [];
        if (databases.Length == 0)
        {
            throw new DataBackupException($"{data} holds no database to back up");
        }
        string target = EmptyFolder(backupDirectory, "back up into");
        var written = new List<string>();
        try
        {
            foreach (string database in databases)
            {
                string name = Path.GetFileName(database);
                // SQLite would make the file with the process's umask; an empty file it finds is a new database to fill.
                OwnerOnlyFile.Ensure(Path.Combine(target, name));
                using var source = new SqliteConnection(ConnectionString(database, SqliteOpenMode.ReadWrite));
                using var copy = new SqliteConnection(ConnectionString(Path.Combine(target, name), SqliteOpenMode.ReadWriteCreate));
                source.Open();
                copy.Open();
                source.BackupDatabase(copy);
                // The copy takes the source's WAL mode; back in rollback mode it is one self-contained file.
                using (SqliteCommand rollbackMode = copy.CreateCommand())
                {
                    rollbackMode.CommandText = "PRAGMA journal_mode = DELETE";
                    rollbackMode.ExecuteNonQuery();
                }
                written.Add(name);
            }
            string key = Path.Combine(data, DataFolder.SigningKeyFileName);
            if (File.Exists(key))
            {
                CopyOwnerOnly(key, Path.Combine(target, DataFolder.SigningKeyFileName));
                written.Add(DataFolder.SigningKeyFileName);
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new DataBackupException($"backing up {data} into {target} failed: {ex.Message}", ex);
        }
        return written;
    }

    /// <summary>
    /// Fills a data folder from a backup. Only an empty or missing folder is filled: a restore never mixes a
    /// backup with the data of a running or earlier server.
    /// </summary>
    /// <exception cref="DataBackupException">The data folder holds something, or the backup is unusable.</exception>
    public static void Restore(string backupDirectory, string dataDirectory)
    {
        string backup = Path.GetFullPath(backupDirectory);
        string[] databases = Directory.Exists(backup) ? Directory.GetFiles(backup, DatabasePattern) : [];
        if (databases.Length == 0)
        {
            throw new DataBackupException($"{backup} holds no backed-up database");
        }
        foreach (string database in databases)
        {
            CheckIntact(database);
        }
        string key = Path.Combine(backup, DataFolder.SigningKeyFileName);
        if (File.Exists(key))
        {
            CheckKeyIntact(key);
        }
        string target = EmptyFolder(dataDirectory, "restore into");
        try
        {
            foreach (string file in databases.Append(key).Where(File.Exists))
            {
                CopyOwnerOnly(file, Path.Combine(target, Path.GetFileName(file)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataBackupException($"restoring {backup} into {target} failed: {ex.Message}", ex);
        }
    }

    private static void CheckIntact(string database)
    {
        try
        {
            using var connection = new SqliteConnection(ConnectionString(database, SqliteOpenMode.ReadOnly));
            connection.Open();
            using SqliteCommand check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            if (check.ExecuteScalar() as string != "ok")
            {
                throw new DataBackupException($"the backed-up database {database} is damaged");
            }
        }
        catch (SqliteException ex)
        {
            throw new DataBackupException($"the backed-up database {database} cannot be read: {ex.Message}", ex);
        }
    }

    private static void CheckKeyIntact(string key)
    {
        try
        {
            SigningKeyFile.Read(key);
        }
        catch (ServerStartException ex)
        {
            throw new DataBackupException($"the backed-up signing key {key} is damaged", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataBackupException($"the backed-up signing key {key} cannot be read: {ex.Message}", ex);
        }
    }

    private static void CopyOwnerOnly(string source, string destination)
    {
        using FileStream from = File.OpenRead(source);
        using FileStream to = OwnerOnlyFile.CreateNew(destination);
        from.CopyTo(to);
        to.Flush(flushToDisk: true);
    }

    private static string EmptyFolder(string path, string purpose)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
        {
            throw new DataBackupException($"will not {purpose} {full}: it is not empty");
        }
        try
        {
            return DataFolder.Ensure(full);
        }
        catch (ServerStartException ex)
        {
            throw new DataBackupException(ex.Message, ex);
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();
}

internal sealed class DataBackupException : Exception
{
    public DataBackupException(string message)
        : base(message)
    {
    }

    public DataBackupException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

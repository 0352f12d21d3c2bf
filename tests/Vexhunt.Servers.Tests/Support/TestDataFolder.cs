using Microsoft.Data.Sqlite;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
internal sealed class TestDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vexhunt-servers-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Overwrites the servers' database with text while they run, as a failing disk would: every later read of it
    /// fails. Pooled connections of this process are dropped first, so none keeps reading its old pages.
    /// </summary>
    public async Task DamageDatabaseAsync()
    {
        string database = System.IO.Path.Combine(Path, "accounts.db");
        SqliteConnection.ClearAllPools();
        await File.WriteAllTextAsync(database, new string('x', 8192));
        File.Delete(database + "-wal");
        File.Delete(database + "-shm");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/*
 * Gives the migration tests one face for two engines: run steps, read the version, look for an
 * object, clean up. CreateAsync picks the engine by name and returns a new, empty database. The
 * SQLite target works on a file in a folder of its own, the PostgreSQL target on a database made
 * by RealServices. Versions and objects are read with plain SQL past the runner, so the tests do
 * not rely on its own account of what it did.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Schema;

/// <summary>A fresh database of either engine that the migration runner works on, and what a test reads back from it.</summary>
internal abstract class SchemaTarget : IAsyncDisposable
{
    public abstract Task MigrateAsync(IReadOnlyList<SchemaStep> steps);

    /// <summary>
    /// The number of the last step applied, or 0 when the engine has none recorded.
    /// </summary>
    public abstract Task<int> VersionAsync();

    /// <summary>Whether a table or an index of that name exists.</summary>
    public abstract Task<bool> HasAsync(string name);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Any name other than "sqlite" selects PostgreSQL.
    /// </summary>
    public static async Task<SchemaTarget> CreateAsync(string engine) =>
        engine == "sqlite" ? new SqliteTarget() : new PostgresTarget(await RealServices.CreatePostgresDatabaseAsync());

    private sealed class SqliteTarget : SchemaTarget
    {
        private readonly TestDataFolder _data = new();
        private readonly SqliteDatabase _database;

        public SqliteTarget()
        {
            // SQLite creates a missing file but not a missing folder.
            Directory.CreateDirectory(_data.Path);
            _database = new SqliteDatabase(File, TimeSpan.FromSeconds(1), (problem, cause) => new IOException(problem, cause));
        }

        private string File => Path.Combine(_data.Path, "test.db");

        public override Task MigrateAsync(IReadOnlyList<SchemaStep> steps) => _database.MigrateAsync(steps, CancellationToken.None);

        /// <summary>
        /// SQLite keeps this number in the database file itself, and it is 0 in a new one.
        /// </summary>
        public override async Task<int> VersionAsync() => Convert.ToInt32(await ScalarAsync("PRAGMA user_version"), CultureInfo.InvariantCulture);

        /// <summary>
        /// sqlite_master lists tables and indexes alike, and they cannot share a name, so the count
        /// is 0 or 1.
        /// </summary>
        public override async Task<bool> HasAsync(string name) =>
            Convert.ToInt64(await ScalarAsync($"SELECT count(*) FROM sqlite_master WHERE name = '{name}'"), CultureInfo.InvariantCulture) == 1;

        public override ValueTask DisposeAsync()
        {
            // ScalarAsync's connections are pooled and can keep the file open after they are
            // disposed. The pools are emptied first so that the folder can be deleted.
            SqliteConnection.ClearAllPools();
            _data.Dispose();
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Each query opens a connection of its own, so it sees only what the runner has committed.
        /// </summary>
        private async Task<object?> ScalarAsync(string sql)
        {
            await using var connection = new SqliteConnection($"Data Source={File}");
            await connection.OpenAsync();
            await using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            return await command.ExecuteScalarAsync();
        }
    }

    private sealed class PostgresTarget(string connection) : SchemaTarget
    {
        /// <summary>
        /// The runner files versions by area, so migrating and reading back must use the same one.
        /// </summary>
        private const string Area = "test";
        private readonly PostgresDatabase _database = PostgresDatabase.Create(connection);

        public override Task MigrateAsync(IReadOnlyList<SchemaStep> steps) => _database.MigrateAsync(Area, steps, CancellationToken.None);

        public override async Task<int> VersionAsync()
        {
            await using NpgsqlCommand read = _database.DataSource.CreateCommand("SELECT version FROM schema_versions WHERE area = $1");
            read.Parameters.AddWithValue(Area);
            // ExecuteScalarAsync returns null when the area has no row, which is read as version
            // 0.
            return Convert.ToInt32(await read.ExecuteScalarAsync() ?? 0, CultureInfo.InvariantCulture);
        }

        public override async Task<bool> HasAsync(string name)
        {
            // to_regclass finds tables and indexes alike and gives NULL for an unknown name where
            // a cast would raise an error.
            await using NpgsqlCommand read = _database.DataSource.CreateCommand("SELECT to_regclass($1) IS NOT NULL");
            read.Parameters.AddWithValue(name);
            return (bool)(await read.ExecuteScalarAsync())!;
        }

        public override ValueTask DisposeAsync() => _database.DisposeAsync();
    }
}

using Npgsql;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// The real engines some tests run against: a PostgreSQL cluster named by VEXHUNT_TEST_POSTGRES (started by
/// .ci/run), a Redis server named by VEXHUNT_TEST_REDIS and programs on the PATH. Missing ones skip the test, or fail it where VEXHUNT_REQUIRE_SERVICES=1.
/// </summary>
internal static class RealServices
{
    private const string PostgresVariable = "VEXHUNT_TEST_POSTGRES";
    private const string RedisVariable = "VEXHUNT_TEST_REDIS";
    private const string RequireVariable = "VEXHUNT_REQUIRE_SERVICES";

    /// <summary>HOST:PORT of the Redis server named by VEXHUNT_TEST_REDIS (started by .ci/run).</summary>
    public static string RequireRedis()
    {
        var server = Environment.GetEnvironmentVariable(RedisVariable);
        if (string.IsNullOrEmpty(server))
        {
            Unavailable($"{RedisVariable} is not set: start a server with `.ci/redis start DIR` and export the line it prints.");
        }
        return server!;
    }

    /// <summary>A fresh, empty database (PostGIS enabled when the cluster has it) for the calling test.</summary>
    public static async Task<string> CreatePostgresDatabaseAsync()
    {
        var server = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(server))
        {
            Unavailable($"{PostgresVariable} is not set: start a cluster with `.ci/postgres start DIR` and export the line it prints.");
        }
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>A fresh database with the PostGIS extension, which the map database store needs.</summary>
    public static async Task<string> CreatePostgisDatabaseAsync()
    {
        string database = await CreatePostgresDatabaseAsync();
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var available = new NpgsqlCommand(
            "SELECT current_setting('server_version_num')::int / 10000, EXISTS (SELECT 1 FROM pg_available_extensions WHERE name = 'postgis')",
            connection);
        await using var reader = await available.ExecuteReaderAsync();
        await reader.ReadAsync();
        if (!reader.GetBoolean(1))
        {
            Unavailable($"the PostgreSQL server has no PostGIS extension: apt-get install postgresql-{reader.GetInt32(0)}-postgis-3");
        }
        return database;
    }

    /// <summary>The full path of a program the test runs, such as haproxy or osm2pgsql.</summary>
    public static string RequireProgram(string name)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/sbin")
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
        if (path is null)
        {
            Unavailable($"{name} is not installed (`bash .ci/run` installs it).");
        }
        return path!;
    }

    private static void Unavailable(string reason)
    {
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
        {
            throw new InvalidOperationException($"{RequireVariable}=1 but {reason}");
        }
        Skip.If(true, reason);
    }
}

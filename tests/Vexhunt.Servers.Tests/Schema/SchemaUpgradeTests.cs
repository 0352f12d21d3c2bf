/*
 * Checks what a server start does to a database whose schema version is not its own, on SQLite and
 * on PostgreSQL. The upgrade tests turn all rows into sorted text, start the servers on the
 * fixture, read the rows again and compare, and only then let PlaysOnAsync use the accounts,
 * tokens and chat over the network. That order matters: the start is what changes the schema, and
 * whatever the sign-ins store must not reach the comparison. The refusal tests mark a database
 * with a version above the known one and expect the start to fail with a message naming that
 * version.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Testing;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Schema;

/// <summary>
/// Databases that servers made before schema versions (Fixtures/schema-v1), upgraded by today's servers: every
/// account, token family and chat message is still there, and still works.
/// </summary>
public sealed class SchemaUpgradeTests
{
    // The fixtures were made at noon of this day; their families live thirty days.
    private static readonly DateTimeOffset FixtureTime = new(2026, 6, 1, 12, 10, 0, TimeSpan.Zero);

    /// <summary>
    /// The same list is read before and after the upgrade, so a table named here must exist in both
    /// the fixture and the current schema. Each name also becomes the prefix that
    /// AssertFixtureCounts looks for.
    /// </summary>
    private static readonly string[] SqliteTables = ["accounts", "sessions", "refresh_tokens", "sign_in_addresses", "chat_messages"];

    private static readonly string[] PostgresTables =
        ["accounts", "sessions", "refresh_tokens", "sign_in_addresses", "attempt_budgets", "signing_key", "chat_messages"];

    [Fact]
    public async Task A_data_folder_from_before_schema_versions_keeps_every_account_family_and_message()
    {
        using var data = new TestDataFolder();
        string file = CopyFixtureInto(data);
        // The snapshot has to come before the start, because nothing else records what the old
        // file held.
        List<string> before = await SqliteRowsAsync(file);

        // Declared after the data folder, so it is disposed first; the reads below run while the
        // servers are still up.
        await using EmbeddedServers servers = await EmbeddedServers.StartAsync(Options(data.Path));

        Assert.Equal(before, await SqliteRowsAsync(file));
        // SQLite integers arrive as long, hence the L on the expected values. A start has to raise
        // the fixture's version to 2 and also create the index checked next.
        Assert.Equal(2L, await SqliteScalarAsync(file, "PRAGMA user_version"));
        Assert.Equal(1L, await SqliteScalarAsync(file, "SELECT count(*) FROM sqlite_master WHERE name = 'sessions_expiry'"));
        await PlaysOnAsync(servers, rotated: "6zSvSq8Qi6KRhbRzIIL9r-QoAbD9v7QJkGaonfdQwpI", revoked: "kMre7PlDUPk0Mdw8-nMEe0NEt4CuAYI4vgOXu38M3_0");
    }

    [SkippableFact]
    public async Task A_cluster_database_from_before_schema_versions_keeps_every_account_family_and_message()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        // The block disposes the loading connection before the rows are read and the servers
        // start. Npgsql takes a whole script of statements separated by semicolons in one command,
        // as long as it has no parameters.
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            await using var load = new NpgsqlCommand(await File.ReadAllTextAsync(Fixture("postgres.sql")), connection);
            await load.ExecuteNonQueryAsync();
        }
        List<string> before = await PostgresRowsAsync(database, PostgresTables);
        using var data = new TestDataFolder();

        await using EmbeddedServers servers = await EmbeddedServers.StartAsync(Options(data.Path) with { DatabaseConnection = database });

        Assert.Equal(before, await PostgresRowsAsync(database, PostgresTables));
        // This call picks the overload that takes SQL, which neither sorts nor checks the fixture
        // counts; the query supplies the order. Each area has a version of its own, so chat stands
        // at 2 while the others stand at 1.
        Assert.Equal(
            ["accounts 1", "attempts 1", "chat 2", "signing key 1"],
            await PostgresRowsAsync(database, "SELECT area || ' ' || version FROM schema_versions ORDER BY area"));
        await PlaysOnAsync(servers, rotated: "Jho2L-zpHj08vAqGz4GsymsmVdi6n8tc4PxbFEgbSkk", revoked: "aY8zgert5LcoqAjzRDzux7h-CYvq-b2UbP7GDS4XWKE");
    }

    [Fact]
    public async Task A_data_folder_of_a_newer_server_stops_the_start_with_one_line_and_is_left_as_it_was()
    {
        using var data = new TestDataFolder();
        string file = CopyFixtureInto(data);
        await SqliteScalarAsync(file, "PRAGMA user_version = 99");

        (int exitCode, string output) = await ServerProcess.RunToEndAsync(
            "--data", data.Path, "--http-port", "0", "--map-port", "0", "--tcp-port", "0", "--no-world");

        Assert.Equal(1, exitCode);
        // The whole trimmed output is compared, so any additional line fails the test. The 2 is
        // the version that the upgrade test expects in user_version.
        Assert.Equal(
            $"{file} has schema version 99, newer than this server knows (2): "
            + "run the newer server again, or restore the backup taken before it upgraded the database",
            output.Trim());
        // Still 99, so the refused start has not written its own version over the newer one.
        Assert.Equal(99L, await SqliteScalarAsync(file, "PRAGMA user_version"));
    }

    [SkippableFact]
    public async Task A_cluster_database_whose_chat_a_newer_server_wrote_stops_the_game_server_and_names_the_chat()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // Only the chat area gets a row, and no other table is made; 7 is above the 2 that the
            // game server knows for chat.
            await using var newer = new NpgsqlCommand(
                "CREATE TABLE schema_versions (area text PRIMARY KEY, version integer NOT NULL); INSERT INTO schema_versions VALUES ('chat', 7)",
                connection);
            await newer.ExecuteNonQueryAsync();
        }
        using var data = new TestDataFolder();
        // The game server is started directly in the test process, so the exception itself can be
        // checked instead of an exit code and printed text.
        await using var game = new GameServer(Options(data.Path) with { DatabaseConnection = database });

        ServerStartException refusal = await Assert.ThrowsAsync<ServerStartException>(() => game.StartAsync());

        Assert.Contains("(chat) has schema version 7, newer than this server knows (2)", refusal.Message);
    }

    /// <summary>
    /// The fake clock stands ten minutes after the fixtures were made, so their token families are
    /// unexpired on whatever day the tests run.
    /// </summary>
    private static ServerOptions Options(string dataDirectory) =>
        TestServers.DefaultOptions(dataDirectory, new FakeLogCollector()) with
        {
            TimeProvider = new FakeTimeProvider(FixtureTime),
            WorldOffered = false,
        };

    /// <summary>Every account signs in with its password, families go on as they were, the chat shows its messages.</summary>
    private static async Task PlaysOnAsync(EmbeddedServers servers, string rotated, string revoked)
    {
        using var api = new AccountClient(servers.AccountPort);
        // This reply is kept because its access token opens the game link further down; the other
        // accounts only have to verify.
        JsonElement ada = await api.LoginAsync("ada@example.com", "lovelace1");
        // The ß is sent as escaped UTF-8, so this sign-in also shows that a password outside ASCII
        // still matches its stored form.
        foreach ((string mail, string password) in new[] { ("bea.mueller@example.org", "straße-42"), ("cy@example.net", "quiet-one") })
        {
            Assert.True((await api.LoginAsync(mail, password)).GetProperty("verify").GetBoolean(), mail);
        }
        Assert.True(ada.GetProperty("verify").GetBoolean());
        // The pair shows that the upgrade kept the state of each family: one token is still
        // accepted, the other still refused.
        Assert.True((await api.RefreshAsync(rotated)).GetProperty("verify").GetBoolean());
        Assert.False((await api.RefreshAsync(revoked)).GetProperty("verify").GetBoolean());

        (GameClient player, JsonElement chat) = await GameClient.JoinAsync(servers.GamePort, ada.GetProperty("access_token").GetString()!);
        using (player)
        {
            // Order counts here as well as content, and the three texts match the three
            // chat_messages rows that AssertFixtureCounts demands.
            Assert.Equal(["hello town", "anyone near the station?", "Grüße aus Bozen ✓"], ChatLists.Texts(chat));
        }
    }

    /// <summary>The data folder's database as the fixture has it; its path.</summary>
    private static string CopyFixtureInto(TestDataFolder data)
    {
        // The folder may exist already, but File.Copy throws if it already holds an accounts.db,
        // so a fixture never replaces another database.
        Directory.CreateDirectory(data.Path);
        string file = Path.Combine(data.Path, "accounts.db");
        File.Copy(Fixture("accounts.db"), file);
        return file;
    }

    /// <summary>
    /// Fixtures are read from the build output, so a new one has to be copied there by the build.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "schema-v1", name);

    /// <summary>Every row of every table, as text, in a fixed order; the fixture's own counts are checked first.</summary>
    private static async Task<List<string>> SqliteRowsAsync(string file)
    {
        // Without pooling, disposing the connection really closes the file, so no handle from the
        // test stays on the database.
        await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        await connection.OpenAsync();
        var rows = new List<string>();
        foreach (string table in SqliteTables)
        {
            await using SqliteCommand query = connection.CreateCommand();
            query.CommandText = $"SELECT * FROM {table}";
            await using SqliteDataReader row = await query.ExecuteReaderAsync();
            while (await row.ReadAsync())
            {
                // Blobs are written as hex, since Convert.ToString would give only the type name
                // of a byte array. A row with the blob 01 FF and the number 7 in accounts reads
                // "accounts: 01FF | 7"; NULL becomes empty text.
                rows.Add(table + ": " + string.Join(" | ", Enumerable.Range(0, row.FieldCount).Select(i => row.GetValue(i) switch
                {
                    byte[] bytes => Convert.ToHexString(bytes),
                    object value => Convert.ToString(value, CultureInfo.InvariantCulture),
                })));
            }
        }
        // The queries have no ORDER BY, so sorting is what makes two snapshots comparable line by
        // line.
        rows.Sort(StringComparer.Ordinal);
        AssertFixtureCounts(rows);
        return rows;
    }

    /// <summary>
    /// Each row becomes one jsonb text, and the minus operator drops the two named keys where they
    /// exist. Since jsonb orders its keys itself, the position of a column does not matter. A later
    /// upgrade that adds another column to these tables needs its name in that list.
    /// </summary>
    private static async Task<List<string>> PostgresRowsAsync(string database, string[] tables)
    {
        var rows = new List<string>();
        foreach (string table in tables)
        {
            // Columns later versions add are new to the rows; every value the rows had stays as it was.
            rows.AddRange((await PostgresRowsAsync(database, $"SELECT (to_jsonb(t) - '{{post_key,stored_at}}'::text[])::text FROM {table} t"))
                .Select(row => $"{table}: {row}"));
        }
        rows.Sort(StringComparer.Ordinal);
        AssertFixtureCounts(rows);
        return rows;
    }

    /// <summary>
    /// The query must return non-null text in its first column, because GetString throws on NULL;
    /// other columns are ignored.
    /// </summary>
    private static async Task<List<string>> PostgresRowsAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var query = new NpgsqlCommand(sql, connection);
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await row.ReadAsync())
        {
            rows.Add(row.GetString(0));
        }
        return rows;
    }

    /// <summary>
    /// Guards against a comparison that passes because both snapshots are empty. The colon and
    /// space in the prefix keep one table's rows from counting for another whose name merely starts
    /// the same. Tables not listed here are compared but not counted.
    /// </summary>
    private static void AssertFixtureCounts(List<string> rows)
    {
        foreach ((string table, int count) in new[] { ("accounts", 3), ("sessions", 3), ("refresh_tokens", 5), ("chat_messages", 3) })
        {
            Assert.Equal(count, rows.Count(row => row.StartsWith(table + ": ", StringComparison.Ordinal)));
        }
    }

    private static async Task<object?> SqliteScalarAsync(string file, string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        await connection.OpenAsync();
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}

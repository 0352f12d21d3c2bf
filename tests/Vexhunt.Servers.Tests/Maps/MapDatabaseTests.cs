/*
 * Checks the map server when its ways come from a PostGIS database. The main test asks two
 * servers, one on the fixture file and one on the imported database, for the same place and
 * expects the same ways. The others cover a start that must fail, with no import or no reachable
 * database, and a database that breaks while the server runs. ImportAsync fills a database from a
 * fixture for the tests that need data.
 */
using System.Net;
using Npgsql;
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

/// <summary>The map server on a PostGIS database that osm2pgsql filled, against the same extract served from its file.</summary>
public sealed class MapDatabaseTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the imports are static: the
    /// rows of one fixture share one database. Lazy keeps the task, which means a failed import is
    /// not retried but fails every row that awaits it. Tests that use these databases must only
    /// read from them.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Task<string>>> Imports = new()
    {
        ["south-tyrol.osm"] = new(() => ImportAsync("south-tyrol.osm")),
        ["crossing-ways.osm"] = new(() => ImportAsync("crossing-ways.osm")),
        ["every-kind.osm"] = new(() => ImportAsync("every-kind.osm")),
    };

    [SkippableTheory]
    [InlineData("south-tyrol.osm", 46.4552, 11.2574, 4)]
    [InlineData("south-tyrol.osm", 46.4551, 11.2579, 9)]
    [InlineData("south-tyrol.osm", 46.4549, 11.2571, 10)]
    [InlineData("south-tyrol.osm", 46.4600, 11.2600, 4)]
    [InlineData("south-tyrol.osm", 47.0, 12.0, 4)]
    [InlineData("crossing-ways.osm", 46.0, 11.0, 4)]
    [InlineData("every-kind.osm", 46.0015, 11.0, 4)]
    [InlineData("every-kind.osm", 46.0020, 10.9998, 12)]
    [InlineData("crossing-ways.osm", 45.995, 10.975, 10)]
    [InlineData("crossing-ways.osm", 46.015, 11.02, 10)]
    [InlineData("crossing-ways.osm", 46.01, 10.985, 10)]
    [InlineData("crossing-ways.osm", 46.05, 10.985, 10)]
    [InlineData("crossing-ways.osm", 46.055, 11.0, 10)]
    public async Task The_database_serves_the_ways_the_file_serves(string fixture, double lat, double lon, double zoom)
    {
        string database = await Imports[fixture].Value;
        await using MapClient file = await MapClient.StartAsync(options => options with { MapFile = FixturePath(fixture) });
        await using MapClient db = await MapClient.StartAsync(options => options with { MapDatabase = database });

        MapReply expected = await file.GetAsync(lat, lon, zoom);
        MapReply served = await db.GetAsync(lat, lon, zoom);

        Assert.True(served.Verify);
        Assert.Equal(expected.WayLines(), served.WayLines());
        // The identifier shows that this reply came from the database and not from a file.
        Assert.StartsWith("map database t_", served.Identifier);
    }

    [SkippableFact]
    public async Task A_database_without_an_import_stops_the_start_with_one_clear_error()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();

        // The error comes from the constructor, so a bad database is reported before the server is
        // started at all.
        var error = Assert.Throws<ServerStartException>(() =>
            new MapServer(TestServers.DefaultOptions("unused", new()) with { MapDatabase = database }));

        Assert.Matches(@"^map server: map database t_\w+ has no table map_ways: import an extract with osm2pgsql", error.Message);
    }

    /// <summary>
    /// Needs no database service, hence a plain Fact: the connection goes to port 1 on loopback,
    /// and the time-out of 5 seconds bounds the wait.
    /// </summary>
    [Fact]
    public void An_unreachable_database_stops_the_start_with_one_clear_error()
    {
        var error = Assert.Throws<ServerStartException>(() => new MapServer(TestServers.DefaultOptions("unused", new()) with
        {
            MapDatabase = "Host=127.0.0.1;Port=1;Database=maps;Username=nobody;Timeout=5",
        }));

        Assert.StartsWith("map server: cannot reach map database maps on 127.0.0.1: ", error.Message);
    }

    [SkippableFact]
    public async Task A_database_that_fails_after_the_start_gets_an_error_reply_a_log_line_and_makes_the_server_not_ready()
    {
        // This test drops the table, so it imports a database of its own instead of using the
        // shared ones.
        string database = await ImportAsync("crossing-ways.osm");
        await using MapClient map = await MapClient.StartAsync(options => options with { MapDatabase = database });
        using var http = new HttpClient();
        // A good reply and a ready server come first; without them the failures below could have
        // been there from the start.
        Assert.NotEmpty((await map.GetAsync(46.0, 11.0)).Ways);
        using (HttpResponseMessage ready = await http.GetAsync(map.AdminUrl + "/readyz"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        }
        // The counter is compared by its difference across the one failing request, so its
        // starting value does not matter.
        MetricsScrape before = await MetricsScrape.ReadAsync(http, map.AdminUrl);
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP TABLE map_ways", connection);
            await drop.ExecuteNonQueryAsync();
        }

        MapReply reply = await map.GetAsync("/location/?lat=46&lon=11&zoom=4&type=way", HttpStatusCode.ServiceUnavailable);

        Assert.False(reply.Verify);
        Assert.Equal("map data is not available just now", reply.Description);
        Assert.Empty(reply.Ways);
        Assert.Contains(map.Logs.GetSnapshot(), record => record.Exception is MapSourceException { Message: var problem } && problem.Contains("the map database failed"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "map data is not available"), await ReadyReply.ReadAsync(http, map.AdminUrl));
        const string failed = "vexhunt_map_replies_total{outcome=\"failed\"}";
        Assert.Equal(before[failed] + 1, (await MetricsScrape.ReadAsync(http, map.AdminUrl))[failed]);
    }

    private static async Task<string> ImportAsync(string fixture)
    {
        // The converted extract lives in a temporary folder that is gone when the method returns;
        // only the database remains, and its connection string is the result.
        string database = await RealServices.CreatePostgisDatabaseAsync();
        using var folder = new TestDataFolder();
        Directory.CreateDirectory(folder.Path);
        await OsmTools.ImportAsync(database, await OsmTools.ToPbfAsync(FixturePath(fixture), folder.Path));
        return database;
    }

    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);
}

/*
 * Checks how OpenStreetMap XML becomes served ways, at two levels. The fixture tests ask a running
 * map server and compare its reply with what the test works out from the same XML, while the
 * smaller cases write a file of their own and either call OsmFileReader.Read with a report to
 * count what was left out, or construct a MapServer and expect it to refuse. Files written by
 * WriteTemporary live in a folder that belongs to the test instance and is disposed with it.
 */
using System.Globalization;
using System.Xml.Linq;
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

public sealed class OsmImportTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "south-tyrol.osm");
    private readonly TestDataFolder _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public async Task The_fixture_is_served_way_for_way_with_its_tags_and_known_points()
    {
        await using MapClient map = await MapClient.StartAsync(options => options with { MapFile = Fixture });
        XElement osm = XDocument.Load(Fixture).Root!;
        // The invariant culture matters because the file writes decimals with a point, which some
        // machine cultures would read differently. A node id that occurs twice in the fixture
        // would throw here.
        var nodes = osm.Elements("node").ToDictionary(
            n => (string)n.Attribute("id")!,
            n => (double.Parse((string)n.Attribute("lat")!, CultureInfo.InvariantCulture), double.Parse((string)n.Attribute("lon")!, CultureInfo.InvariantCulture)));

        MapReply reply = await map.GetAsync(46.4552, 11.2574, zoom: 4);

        Assert.True(reply.Verify);
        int kept = 0;
        foreach (XElement way in osm.Elements("way"))
        {
            // Works out the points a way should keep: references to absent nodes are dropped
            // first, then a point equal to the one before it. Only neighbours are compared, so A,
            // A, absent, B, A becomes A, B, A and a closed way keeps its closing point.
            var known = way.Elements("nd").Select(nd => (string)nd.Attribute("ref")!).Where(nodes.ContainsKey).Select(id => nodes[id])
                .Aggregate(new List<(double, double)>(), (points, point) =>
                {
                    if (points.Count == 0 || points[^1] != point)
                    {
                        points.Add(point);
                    }
                    return points;
                });
            var tags = way.Elements("tag").Select(t => ((string)t.Attribute("k")!, (string)t.Attribute("v")!)).ToList();
            // SingleOrDefault also throws when two served ways share an id, so a way served twice
            // fails the test here.
            ServedWay? served = reply.Ways.SingleOrDefault(w => w.Id == (string)way.Attribute("id")!);
            // Untagged ways (parts of relations) and ways cut down to one point by the extract draw nothing.
            if (tags.Count == 0 || known.Count < 2)
            {
                Assert.Null(served);
                continue;
            }
            kept++;
            Assert.NotNull(served);
            Assert.Equal(tags, served.Tags);
            Assert.Equal(known, served.Points);
        }
        // The loop only proves that expected ways are present; equal counts prove that nothing
        // else was served.
        Assert.Equal(kept, reply.Ways.Length);
        // Keeps the test from passing on a fixture that has lost nearly all of its drawable ways.
        Assert.InRange(kept, 10, 22);
        // Tags the drawing does not know are passed on as they are; the client decides.
        Assert.Contains(reply.Ways, way => way.Tag("landuse") == "orchard");
        Assert.Contains("references to nodes not in the file", string.Join('\n', map.Logs.GetSnapshot().Select(r => r.Message)));
    }

    [Fact]
    public async Task Ways_far_from_the_asked_position_are_not_served()
    {
        await using MapClient map = await MapClient.StartAsync(options => options with { MapFile = Fixture });

        // 0.05 degrees north is about 5.6 km, nearly eight times the 0.0064 degree half side of
        // the zoom 4 square.
        MapReply reply = await map.GetAsync(46.4552 + 0.05, 11.2574);

        Assert.True(reply.Verify);
        Assert.Empty(reply.Ways);
    }

    /// <summary>
    /// The numbers are points kept, ways skipped and bad nodes. In the second row node 1 is bad
    /// (NaN), so the way keeps nodes 2 and 3: 2 points, 0 skipped, 1 bad. In the sixth row nodes 1
    /// and 2 share a spot and count once, and node 3 supplies the second point.
    /// </summary>
    [Theory]
    [InlineData("""<node id="1" lat="46.1" lon="11.1"/><node id="2" lat="46" lon="11"/>""", "", 2, 0, 0)]
    [InlineData("""<node id="1" lat="NaN" lon="11"/><node id="2" lat="46" lon="11"/><node id="3" lat="46.1" lon="11"/>""", "3", 2, 0, 1)]
    [InlineData("""<node id="1" lat="46" lon="200"/><node id="2" lat="46" lon="11"/>""", "", 0, 1, 1)]
    [InlineData("""<node id="1" lat="forty" lon="11"/><node id="2" lat="46" lon="11"/>""", "", 0, 1, 1)]
    [InlineData("""<node id="2" lat="46" lon="11"/><node id="9" lat="46.1" lon="11.1"/>""", "9", 2, 0, 0)]
    [InlineData("""<node id="1" lat="46" lon="11"/><node id="2" lat="46" lon="11"/><node id="3" lat="46.1" lon="11"/>""", "3", 2, 0, 0)]
    [InlineData("""<node id="1" lat="46" lon="11"/><node id="2" lat="46" lon="11"/>""", "", 0, 1, 0)]
    [InlineData("""<node id="9" lat="46.1" lon="11.1"/>""", "9", 0, 1, 0)]
    [InlineData("""<node id="8" lat="46.1" lon="11.1"/>""", "", 0, 1, 0)]
    public void Bad_nodes_are_left_out_and_ways_without_two_known_points_are_skipped(
        string nodes, string lastNode, int pointsKept, int waysSkipped, int badNodes)
    {
        // Nodes 1 and 2 may be bad, missing or at one spot; a repeated point counts once.
        string last = lastNode == "" ? "" : $"""<nd ref="{lastNode}"/>""";
        // Way 7 is the one under test. Way 8 has the same references but no tags, and the relation
        // must not add a way of its own.
        string path = WriteTemporary($"""
            <osm version="0.6">{nodes}
              <way id="7"><nd ref="1"/><nd ref="2"/>{last}<tag k="highway" v="residential"/></way>
              <way id="8"><nd ref="1"/><nd ref="2"/>{last}</way>
              <relation id="3"><member type="way" ref="7" role=""/></relation>
            </osm>
            """);
        var report = new OsmImportReport();

        List<MapWay> ways = OsmFileReader.Read(path, report);

        Assert.Equal(pointsKept > 0 ? 1 : 0, ways.Count);
        Assert.Equal(pointsKept, ways.SingleOrDefault()?.Points.Length ?? 0);
        // Way 8 lacks points whenever way 7 does, yet this count never passes 1: an untagged way
        // is reported only as untagged.
        Assert.Equal(waysSkipped, report.WaysWithoutTwoKnownPoints);
        Assert.Equal(badNodes, report.NodesWithBadCoordinates);
        Assert.Equal(1, report.WaysWithoutTags);
    }

    [Fact]
    public void A_way_with_an_oversized_tag_is_skipped_and_repeated_identifiers_are_made_unique()
    {
        // 256 characters is already too long for a tag value; the test does not pin down where the
        // limit starts.
        string longValue = new('v', 256);
        string path = WriteTemporary($"""
            <osm version="0.6"><node id="1" lat="46" lon="11"/>
              <node id="2" lat="46.1" lon="11"/>
              <way id="5"><nd ref="1"/><nd ref="2"/><tag k="name" v="{longValue}"/></way>
              <way id="6"><nd ref="1"/><nd ref="2"/><tag k="building" v="yes"/></way>
              <way id="6"><nd ref="1"/><nd ref="2"/><tag k="building" v="hut"/></way>
            </osm>
            """);
        var report = new OsmImportReport();

        List<MapWay> ways = OsmFileReader.Read(path, report);

        Assert.Equal(1, report.WaysWithOversizedTags);
        // The first way with an id keeps it and the repeat gets a suffix, in file order. Way 5 is
        // gone altogether, not served without its tag.
        Assert.Equal(["6", "6#1"], ways.Select(way => way.Id));
    }

    /// <summary>
    /// The rows are plain text, an empty file, XML cut off inside a tag, well-formed XML with
    /// another root, and a document type that declares an entity. They fail at different stages of
    /// reading but must share one message prefix.
    /// </summary>
    [Theory]
    [InlineData("this is not XML at all")]
    [InlineData("")]
    [InlineData("<osm><node id=\"1\" lat=\"46\"")]
    [InlineData("<html><body/></html>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE osm [<!ENTITY a \"aaaa\">]><osm>&a;</osm>")]
    public void A_file_that_is_not_OSM_XML_gives_one_clear_error(string content)
    {
        string path = WriteTemporary(content);

        // The constructor itself throws, so a bad map file is found before the server is started.
        var error = Assert.Throws<ServerStartException>(() =>
            new MapServer(TestServers.DefaultOptions("unused", new()) with { MapFile = path }));

        Assert.StartsWith($"map server: map file {path} is not OpenStreetMap XML: ", error.Message);
    }

    [Fact]
    public void A_missing_file_gives_a_clear_error()
    {
        var error = Assert.Throws<ServerStartException>(() =>
            new MapServer(TestServers.DefaultOptions("unused", new()) with { MapFile = "/nonexistent/map.osm" }));

        Assert.Contains("cannot read map file /nonexistent/map.osm", error.Message);
    }

    /// <summary>
    /// CreateDirectory does nothing when the folder exists, so this can be called repeatedly, and
    /// the random name keeps the files of one test apart.
    /// </summary>
    private string WriteTemporary(string content)
    {
        Directory.CreateDirectory(_files.Path);
        string path = Path.Combine(_files.Path, $"{Guid.NewGuid():N}.osm");
        File.WriteAllText(path, content);
        return path;
    }
}

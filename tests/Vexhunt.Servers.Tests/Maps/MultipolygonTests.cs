/*
 * Follows multipolygon relations from an OSM file to the ways in a map reply. The first test
 * serves the same fixture as XML and as .osm.pbf and checks ids, tags and hole marks. The second
 * writes a tiny file around one relation and checks that a broken one is dropped without harming
 * the rest. The third skips file and server and calls WayQuery directly, to see how an area is
 * treated when the reply is nearly full.
 */
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

/// <summary>Multipolygon relations served as closed ways, holes marked, by the file store from OSM XML and .osm.pbf.</summary>
public sealed class MultipolygonTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "every-kind.osm");
    /// <summary>
    /// One folder per test case, as xUnit creates and disposes the class for each; it holds the
    /// converted or handwritten map files.
    /// </summary>
    private readonly TestDataFolder _files = new();

    public void Dispose() => _files.Dispose();

    public static TheoryData<string> Formats => ["osm", "pbf"];

    [SkippableTheory]
    [MemberData(nameof(Formats))]
    public async Task Relations_are_served_as_closed_rings_with_the_relations_tags_and_marked_holes(string format)
    {
        string file = await FileAsync(format);
        await using MapClient map = await MapClient.StartAsync(options => options with { MapFile = file });

        MapReply reply = await map.GetAsync(46.0015, 11.0, zoom: 4);

        ServedWay[] forest = [.. reply.Ways.Where(way => way.Tag("landuse") == "forest")];
        Assert.Equal(["r1", "r1/inner1"], forest.Select(way => way.Id).Order());
        Assert.All(forest, way => Assert.True(way.IsClosed));
        // Its outer ring is joined from two open ways: five corners, the first repeated.
        Assert.Equal(5, forest.Single(way => way.Id == "r1").Points.Length);
        // A hole carries the relation's own tags as well, so inner_of is what tells it apart from
        // the outer ring and names that ring's way.
        Assert.Equal("r1", forest.Single(way => way.Id == "r1/inner1").Tag("inner_of"));
        Assert.Null(forest.Single(way => way.Id == "r1").Tag("inner_of"));

        ServedWay courtyard = reply.Ways.Single(way => way.Id == "r3/inner1");
        Assert.Equal(("apartments", "4", "r3"), (courtyard.Tag("building"), courtyard.Tag("building:levels"), courtyard.Tag("inner_of")));
        // One relation with two served rings: the first keeps the plain id r4, the next gets a
        // suffix.
        Assert.Equal(["r4", "r4.1"], reply.Ways.Where(way => way.Tag("name") == "Giardini").Select(way => way.Id).Order());
        // Broken ones and an old-style one (tags on its outer way) are not served; the member ways carry no tags.
        Assert.DoesNotContain(reply.Ways, way => way.Id is "r5" or "r6" or "r7" or "r8");
        Assert.DoesNotContain(reply.Ways, way => way.Tags.Length == 0);
        string report = string.Join('\n', map.Logs.GetSnapshot().Select(record => record.Message));
        Assert.Contains("4 multipolygon relations loaded as areas, 2 broken ones left out", report);
    }

    /// <summary>
    /// The last value is the number of broken relations. Way 10 runs through nodes 1, 2 and 3 and
    /// stays open on its own; way 11 leads from 3 back to 1, so only the two together close the
    /// triangle.
    /// </summary>
    [Theory]
    [InlineData("ring that stops short", "<member type=\"way\" ref=\"10\" role=\"outer\"/>", 1)]
    [InlineData("member that is not in the file", "<member type=\"way\" ref=\"10\" role=\"outer\"/><member type=\"way\" ref=\"77\" role=\"outer\"/>", 1)]
    [InlineData("member reference that is no number", "<member type=\"way\" ref=\"x\" role=\"outer\"/>", 1)]
    [InlineData("relation without members", "", 1)]
    [InlineData("closing ring", "<member type=\"way\" ref=\"10\" role=\"outer\"/><member type=\"way\" ref=\"11\" role=\"outer\"/>", 0)]
    public async Task A_broken_relation_is_left_out_and_counted_and_the_rest_is_served(string _, string members, int broken)
    {
        string file = Path.Combine(_files.Path, "broken.osm");
        Directory.CreateDirectory(_files.Path);
        await File.WriteAllTextAsync(file, $"""
            <osm version="0.6">
              <node id="1" lat="46.0" lon="11.0"/><node id="2" lat="46.0" lon="11.001"/><node id="3" lat="46.001" lon="11.001"/>
              <way id="10"><nd ref="1"/><nd ref="2"/><nd ref="3"/></way>
              <way id="11"><nd ref="3"/><nd ref="1"/></way>
              <way id="12"><nd ref="1"/><nd ref="3"/><tag k="highway" v="footway"/></way>
              <relation id="5">{members}<tag k="type" v="multipolygon"/><tag k="landuse" v="meadow"/></relation>
            </osm>
            """);
        await using MapClient map = await MapClient.StartAsync(options => options with { MapFile = file });

        MapReply reply = await map.GetAsync(46.0005, 11.0005);

        // Way 12 has a tag of its own and must be served in every row. Ways 10 and 11 have none
        // and never appear, whether or not the relation is built from them.
        Assert.Equal(broken == 0 ? ["12", "r5"] : ["12"], reply.Ways.Select(way => way.Id).Order());
        Assert.Contains($"{1 - broken} multipolygon relations loaded as areas, {broken} broken ones left out",
            string.Join('\n', map.Logs.GetSnapshot().Select(record => record.Message)));
    }

    /// <summary>
    /// The area takes three places in the reply, its outer ring and two holes. After 19,997 streets
    /// it ends at 20,000 and fits; after 19,998 it would reach 20,001, so it must be left out
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(19_997, true)]
    [InlineData(19_998, false)]
    public async Task An_area_goes_into_a_full_reply_with_all_its_rings_or_not_at_all(int streets, bool areaServed)
    {
        // Closed ring of five points, the first repeated, with the size in degrees. The squares
        // all share one corner, as only the number of rings matters here.
        GeoPoint[] Square(double size) =>
            [new(46, 11), new(46, 11 + size), new(46 + size, 11 + size), new(46 + size, 11), new(46, 11)];
        // Each street is shifted by 1e-7 degrees, so even the last starts only about 0.002 degrees
        // east of the first and all stay close to the centre of the view.
        var ways = Enumerable.Range(0, streets)
            .Select(i => new MapWay($"{i}", [new(46, 11 + i * 1e-7), new(46.0001, 11 + i * 1e-7)], [new("highway", "footway")]))
            .Append(new MapWay("r1", Square(0.001), [new("landuse", "forest")], [Square(0.0001), Square(0.0002)]))
            .Append(new MapWay("late", [new(46, 11), new(46.0001, 11)], [new("highway", "path")]));
        var source = new InOrder([.. ways]);

        List<MapWay> reply = await WayQuery.SelectAsync(source, ViewSquare.Around(new GeoPoint(46.0001, 11.0001), 4), CancellationToken.None);

        Assert.Equal(areaServed, reply.Any(way => way.Id == "r1"));
        // A refused area of three leaves at most two places empty, which sets the lower bound.
        // With 19,998 streets the sum passes whether or not the single way behind the area is
        // still taken.
        Assert.InRange(reply.Sum(way => way.ReplyWays), WayQuery.MaxWaysPerReply - 2, WayQuery.MaxWaysPerReply);
    }

    /// <summary>Candidates in the order given, as a store may hand them over.</summary>
    private sealed class InOrder(List<MapWay> ways) : IWaySource
    {
        public string Identifier => "in order";

        /// <summary>
        /// The square is ignored, so any choice among the candidates is made by WayQuery.
        /// </summary>
        public IAsyncEnumerable<MapWay> Candidates(ViewSquare square, CancellationToken cancellationToken) => ways.ToAsyncEnumerable();
    }

    private async Task<string> FileAsync(string format)
    {
        if (format == "osm")
        {
            return Fixture;
        }
        Directory.CreateDirectory(_files.Path);
        return await OsmTools.ToPbfAsync(Fixture, _files.Path);
    }
}

/*
 * Checks that a map in the binary .osm.pbf form is served with the same ways as the XML it was
 * made from, and that a damaged one is refused when the MapServer is constructed. OsmTools
 * converts the XML fixture into a folder that the constructor creates for each test. The skippable
 * attributes allow a test to be skipped while it runs instead of failing.
 */
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

public sealed class PbfFileTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "south-tyrol.osm");
    private readonly TestDataFolder _files = new();

    public PbfFileTests() => Directory.CreateDirectory(_files.Path);

    public void Dispose() => _files.Dispose();

    [SkippableFact]
    public async Task A_pbf_extract_is_served_like_the_same_extract_in_XML()
    {
        string pbf = await OsmTools.ToPbfAsync(Fixture, _files.Path);
        await using MapClient xml = await MapClient.StartAsync(options => options with { MapFile = Fixture });
        await using MapClient binary = await MapClient.StartAsync(options => options with { MapFile = pbf });

        MapReply expected = await xml.GetAsync(46.4552, 11.2574);
        MapReply served = await binary.GetAsync(46.4552, 11.2574);

        // Two empty replies would also be equal, so the XML side must serve something first.
        Assert.NotEmpty(expected.Ways);
        Assert.Equal(expected.WayLines(), served.WayLines());
        Assert.Equal("map file south-tyrol.osm.pbf", served.Identifier);
    }

    [SkippableTheory]
    [InlineData("text")]
    [InlineData("truncated")]
    public async Task A_file_that_is_not_whole_pbf_gives_one_clear_error(string damage)
    {
        string path = Path.Combine(_files.Path, "broken.osm.pbf");
        if (damage == "text")
        {
            await File.WriteAllTextAsync(path, "<osm version=\"0.6\"/> is not protocol buffers");
        }
        else
        {
            // Half of a real file keeps a genuine beginning, so the damage lies further in than in
            // the text case.
            byte[] whole = await File.ReadAllBytesAsync(await OsmTools.ToPbfAsync(Fixture, _files.Path));
            await File.WriteAllBytesAsync(path, whole[..(whole.Length / 2)]);
        }

        var error = Assert.Throws<ServerStartException>(() =>
            new MapServer(TestServers.DefaultOptions("unused", new()) with { MapFile = path }));

        Assert.StartsWith($"map server: map file {path} is not a readable .osm.pbf file: ", error.Message);
    }
}

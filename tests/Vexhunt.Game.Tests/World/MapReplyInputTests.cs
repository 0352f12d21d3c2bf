/*
 * Feeds `WorldRenderer` and `MapReplyReader` replies that are malformed, extreme or incomplete.
 * Three outcomes are told apart: a reply that cannot be read is one error and leaves the last map
 * in place, a drawable way with bad data is one warning and leaves the other ways drawn, and a way
 * with nothing to draw is skipped without a word. The tests call `Show`, step the scene where
 * drawing needs frames, then look at the log, at `roots` and at the live objects.
 */
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

/// <summary>What the drawing makes of replies and ways that are not what the map server should send.</summary>
public sealed class MapReplyInputTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public MapReplyInputTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Member_names_match_in_any_letter_case_and_ways_are_an_object_of_ways()
    {
        const string reply = """
            {"Description":"x","IDENTIFIER":"y","Verify":true,
             "WAYS":{"1":{"Location":[{"LAT":46.5,"Lon":11.35},{"lat":46.501,"LON":11.35}],"TAGS":[{"KEY":"highway","Val":"primary"}]}}}
            """;

        // `TryRead` is called directly, since the description, identifier and verify members leave
        // no trace in the drawing.
        Assert.True(MapReplyReader.TryRead(reply, out var data, out _));
        var way = Assert.Single(data.ways!).Value;
        Assert.Equal(46.501f, way.location![1].lat);
        Assert.Equal("primary", way.tags![0].val);
        Assert.Equal("y", data.identifier);
        Assert.True(data.verify);
    }

    [Theory]
    [InlineData("this is not a map")]
    [InlineData("")]
    [InlineData("{\"description\":\"no ways here\"}")]
    [InlineData("{\"ways\":[{\"location\":[],\"tags\":[]}]}")]
    [InlineData("{\"ways\":{\"a\":5}}")]
    [InlineData("{\"ways\":{\"a\":null}}")]
    [InlineData("{\"ways\":{\"a\":{\"location\":[{\"lat\":\"north\",\"lon\":1}]}}}")]
    [InlineData("{\"ways\":{\"a\":{\"location\":[],\"tags\":[]}}")]
    [InlineData("{\"ways\":{}} and more")]
    [InlineData("{\"ways\":{\"a\\ud800\":{\"location\":[{\"lat\":46.5,\"lon\":11.35},{\"lat\":46.6,\"lon\":11.35}],\"tags\":[]}}}")]
    [InlineData("{\"ways\":{\"a\":{\"location\":[{\"lat\":46.5,\"lon\":11.35},{\"lat\":46.6,\"lon\":11.35}],\"tags\":[{\"key\":\"name\",\"val\":\"a\\ud800\"}]}}}")]
    [InlineData("{\"w\\udc00\":1,\"ways\":{}}")]
    [InlineData("{\"ways\":{\"good\":{\"location\":[{\"lat\":46.5,\"lon\":11.35},{\"lat\":46.6,\"lon\":11.35}],\"tags\":[{\"key\":\"highway\",\"val\":\"primary\"}]},\"bad\":{\"location\":\"here\"}}}")]
    public void An_unreadable_reply_is_one_error_line_and_the_last_map_stays(string reply)
    {
        // A good map has to be on screen first, so that there is something the unreadable reply
        // could wrongly remove.
        _renderer.Show([Reply(Road("primary"))]);
        _scene.Host.Step();
        var shown = Assert.Single(_renderer.roots);
        _scene.Log.Clear();

        _renderer.Show([reply]);
        // Several frames, because a fault may come late in the reply: in the last row a sound way
        // stands before the bad one.
        _scene.Host.Step(3);

        Assert.Single(_scene.Log.Of<WorldRenderer>("ERROR"));
        Assert.False(shown.MainRoot.gameObject.IsDestroyed);
        // Still the single road of the first map; the readable way of a broken reply must not be
        // added to it.
        Assert.Equal(1, shown.RoadsRoot.childCount);

        _renderer.Show([Reply(Road("secondary"))]);
        _scene.Host.Step();
        Assert.True(shown.MainRoot.gameObject.IsDestroyed);
        Assert.Single(_renderer.roots);
        // Counts live objects as well as `roots`, so a half-built chunk left over from the broken
        // reply would be noticed.
        Assert.Single(_scene.Live("Chank"));
    }

    [Theory]
    [InlineData("no points")]
    [InlineData("one point")]
    [InlineData("north of the pole")]
    [InlineData("east of the date line")]
    [InlineData("too large a number")]
    [InlineData("huge house number")]
    [InlineData("huge kind")]
    [InlineData("too many points")]
    public void A_bad_way_is_skipped_with_a_warning_and_the_rest_is_drawn(string fault)
    {
        // The bad way comes first in each reply, so `Reply` names it w0, and the sound road after
        // it shows that reading went on. The 1e39 case is written by hand because that number is
        // beyond the range of a float and cannot be put into a `MapWay`. In the last case 2001
        // points span only 0.002°, so their number is the only thing wrong with them.
        var reply = fault switch
        {
            "no points" => Reply(new MapWay([], ("highway", "primary")), Road("primary")),
            "one point" => Reply(new MapWay([(OriginLat, OriginLon)], ("building", "yes")), Road("primary")),
            "north of the pole" => Reply(new MapWay([(91f, OriginLon), (OriginLat, OriginLon)], ("highway", "primary")), Road("primary")),
            "east of the date line" => Reply(new MapWay([(OriginLat, 180.5f), (OriginLat, OriginLon)], ("highway", "primary")), Road("primary")),
            "too large a number" => """
                {"ways":{"w0":{"location":[{"lat":1e39,"lon":11.35},{"lat":46.5,"lon":11.35}],"tags":[{"key":"highway","val":"primary"}]},
                         "w1":{"location":[{"lat":46.5,"lon":11.35},{"lat":46.501,"lon":11.35}],"tags":[{"key":"highway","val":"primary"}]}}}
                """,
            "huge house number" => Reply(Square(("building", "yes"), ("addr:housenumber", new string('7', 1 << 20))), Road("primary")),
            "huge kind" => Reply(Road(new string('x', 1 << 20)), Road("primary")),
            _ => Reply(new MapWay(Enumerable.Range(0, 2001).Select(i => (OriginLat + i * 1e-6f, OriginLon)).ToArray(), ("highway", "primary")), Road("primary")),
        };

        _renderer.Show([reply]);
        _scene.Host.Step(3);

        var warning = Assert.Single(_scene.Log.Of<WorldRenderer>("WARN"));
        Assert.StartsWith("Skipped way w0: ", warning, StringComparison.Ordinal);
        // The two huge tag values are over a million characters long, so the warning cannot be
        // quoting them in full.
        Assert.True(warning.Length < 200);
        var chunk = Assert.Single(_renderer.roots);
        Assert.Equal(1, chunk.RoadsRoot.childCount);
        // Matters for the two cases whose bad way is a building: nothing of it may be left
        // standing.
        Assert.Empty(_scene.Live("Building"));
    }

    [Fact]
    public void A_very_long_way_identifier_is_cut_short_in_the_warning()
    {
        var id = new string('i', 5000);
        var reply = "{\"ways\":{\"" + id + "\":{\"location\":[],\"tags\":[{\"key\":\"highway\",\"val\":\"primary\"}]}}}";

        _renderer.Show([reply]);

        // Read without stepping the scene, so the way must already be skipped and reported within
        // `Show`.
        var warning = Assert.Single(_scene.Log.Of<WorldRenderer>("WARN"));
        Assert.True(warning.Length < 200, warning);
    }

    [Fact]
    public void Ways_with_nothing_to_draw_are_skipped_silently()
    {
        // The bench has no points at all, yet gets no warning: missing points are reported only
        // for a way whose tags ask for a drawing.
        var reply = Reply(
            new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon)], ("name", "Waltherplatz"), ("surface", "asphalt")),
            new MapWay([], ("amenity", "bench")));

        _renderer.Show([reply]);
        _scene.Host.Step(2);

        Assert.Empty(_scene.Log.Of<WorldRenderer>("WARN"));
        // The reply itself was sound, so it still gets a chunk, though an empty one.
        Assert.Equal(0, Assert.Single(_renderer.roots).RoadsRoot.childCount);
    }

    [Fact]
    public void Null_members_of_a_way_read_as_empty()
    {
        // Way a has null in place of both lists. Way b has a tag without a key and a highway tag
        // without a value, and is still drawn as a tram line by its third tag.
        const string reply = """
            {"ways":{"a":{"location":null,"tags":null},"b":{"location":[{"lat":46.5,"lon":11.35},{"lat":46.501,"lon":11.35}],
                     "tags":[{"key":null,"val":"x"},{"key":"highway","val":null},{"key":"railway","val":"tram"}]}}}
            """;

        _renderer.Show([reply]);
        _scene.Host.Step(2);

        Assert.Equal(1, Assert.Single(_renderer.roots).RoadsRoot.childCount);
        Assert.Empty(_scene.Log.Of<WorldRenderer>("ERROR"));
    }
}

/*
 * Checks how WayTags turns a way's key/value tags into numbers, flags, a kind and a ground kind.
 * ReadNumber is tested alone, since text it cannot read must give 0 and not an exception; the
 * other tests pass small tag lists to Read and look at the resulting value. Between them they pin
 * the rules on duplicates, tag order and exact key spelling. The tests share no state.
 */
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

public sealed class WayTagsTests
{
    [Theory]
    [InlineData("2", 2f)]
    [InlineData(" 3.5 ", 3.5f)]
    [InlineData("-1", -1f)]
    [InlineData("+4", 4f)]
    [InlineData("1,250.5", 1250.5f)]
    [InlineData("4,5", 45f)]
    [InlineData("1e2", 100f)]
    [InlineData("3 m", 0f)]
    [InlineData("2,5 m", 0f)]
    [InlineData("3.5.1", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("1e39", 0f)]
    public void Numbers_read_in_en_US_and_anything_unreadable_is_zero(string? text, float expected)
    {
        // The comma is the en-US group separator, not a decimal mark, so "4,5" gives 45 and not
        // 4.5. A unit after the number spoils the whole text: "3 m" is 0, not 3. "1e39" lies
        // beyond the largest float (about 3.4e38) and must come out as 0, not infinity.
        Assert.Equal(expected, WayTags.ReadNumber(text));
    }

    [Fact]
    public void Without_tags_the_way_has_the_defaults_and_is_neither_road_nor_building_nor_ground()
    {
        Assert.Equal(new WayTags(1f, 1f, "", 1f, "", false, false, GroundKind.None), WayTags.Read(null));
    }

    [Theory]
    [InlineData("natural", "water", GroundKind.Water)]
    [InlineData("waterway", "riverbank", GroundKind.Water)]
    [InlineData("leisure", "park", GroundKind.Park)]
    [InlineData("landuse", "grass", GroundKind.Park)]
    [InlineData("landuse", "meadow", GroundKind.Park)]
    [InlineData("landuse", "forest", GroundKind.Forest)]
    [InlineData("natural", "wood", GroundKind.Forest)]
    [InlineData("landuse", "residential", GroundKind.Residential)]
    [InlineData("landuse", "retail", GroundKind.Residential)]
    [InlineData("landuse", "brownfield", GroundKind.Industrial)]
    [InlineData("landuse", "orchard", GroundKind.Farmland)]
    [InlineData("landuse", "cemetery", GroundKind.Green)]
    [InlineData("leisure", "pitch", GroundKind.Sport)]
    [InlineData("landuse", "construction", GroundKind.None)]
    [InlineData("natural", "Water", GroundKind.None)]
    [InlineData("waterway", "river", GroundKind.None)]
    [InlineData("water", "lake", GroundKind.None)]
    public void Water_parks_forests_and_land_use_are_ground_kinds(string key, string value, GroundKind kind)
    {
        // The unrelated name tag stands first to show that a tag without a ground meaning does not
        // end the search.
        Assert.Equal(kind, WayTags.Read([new("name", "x"), new(key, value)]).Ground);
    }

    [Fact]
    public void The_first_tag_that_makes_a_ground_area_decides_its_kind()
    {
        // Three tags here could each set the kind. The list order decides, so park wins although
        // residential and water follow.
        var tags = WayTags.Read([new("name", "Parco"), new("leisure", "park"), new("landuse", "residential"), new("natural", "water")]);

        Assert.Equal(GroundKind.Park, tags.Ground);
        Assert.False(tags.IsRoad || tags.IsBuilding);
    }

    [Fact]
    public void Each_value_comes_from_the_first_tag_of_its_key()
    {
        // The second height is unreadable on purpose: if later tags counted, Height would turn
        // from 2 into 0.
        var tags = WayTags.Read([
            new("building", "yes"), new("building:levels", "3"), new("building:levels", "9"),
            new("addr:housenumber", "7"), new("addr:housenumber", "8"), new("height", "2"), new("height", "x"),
        ]);

        Assert.Equal(3f, tags.Levels);
        Assert.Equal("7", tags.HouseNumber);
        Assert.Equal(2f, tags.Height);
        Assert.True(tags.IsBuilding);
        Assert.False(tags.IsRoad);
    }

    [Theory]
    [InlineData("highway", "footway", "railway", "platform", "platform")]
    [InlineData("railway", "platform", "highway", "footway", "platform")]
    [InlineData("railway", "tram", "name", "x", "tram")]
    [InlineData("highway", "primary", "Railway", "tram", "primary")]
    public void A_railway_value_replaces_the_highway_value(string key1, string val1, string key2, string val2, string kind)
    {
        // Railway wins in either order, so the first-tag rule does not hold between these two
        // keys. The capitalised "Railway" is another key and leaves "primary" in place.
        var tags = WayTags.Read([new(key1, val1), new(key2, val2)]);

        Assert.True(tags.IsRoad);
        Assert.Equal(kind, tags.Kind);
    }

    [Theory]
    [InlineData("building:levels")]
    [InlineData("Building")]
    [InlineData("building ")]
    public void Keys_are_compared_whole_and_case_sensitively(string key)
    {
        // A prefix match, a case-blind match or trimming would each make one of these keys count
        // as "building".
        Assert.False(WayTags.Read([new(key, "yes")]).IsBuilding);
    }
}

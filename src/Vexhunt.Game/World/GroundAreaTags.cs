/*
 * Sorts map tags into ground kinds with one fixed table, which the lookup method reads and nothing
 * here changes after it is built. Each call judges a single tag, so a way carrying two listed tags
 * can give two different kinds, and the choice between them rests with the caller. A null or
 * unlisted tag is an ordinary result, not an error.
 */
namespace Vexhunt.Game.World;

/// <summary>The tags that make a closed way a ground area, and the kind each gives.</summary>
public static class GroundAreaTags
{
    /// <summary>
    /// The key is the pair, so a value counts only under the key it is listed with: landuse=forest
    /// gives Forest, while natural=forest finds no entry and ends as None. That is why grassland
    /// has a row under both landuse and natural. The index initialiser assigns entry by entry, so a
    /// pair entered twice would not throw; the later row would silently win.
    /// </summary>
    private static readonly Dictionary<(string Key, string Value), GroundKind> Kinds = new()
    {
        [("natural", "water")] = GroundKind.Water,
        [("waterway", "riverbank")] = GroundKind.Water,
        [("leisure", "park")] = GroundKind.Park,
        [("landuse", "grass")] = GroundKind.Park,
        [("landuse", "meadow")] = GroundKind.Park,
        [("landuse", "forest")] = GroundKind.Forest,
        [("natural", "wood")] = GroundKind.Forest,
        [("leisure", "pitch")] = GroundKind.Sport,
        [("leisure", "sports_centre")] = GroundKind.Sport,
        [("leisure", "playground")] = GroundKind.Sport,
        [("landuse", "recreation_ground")] = GroundKind.Sport,
        [("landuse", "grassland")] = GroundKind.Green,
        [("natural", "grassland")] = GroundKind.Green,
        [("landuse", "allotments")] = GroundKind.Green,
        [("landuse", "cemetery")] = GroundKind.Green,
        [("landuse", "village_green")] = GroundKind.Green,
        [("landuse", "farmland")] = GroundKind.Farmland,
        [("landuse", "orchard")] = GroundKind.Farmland,
        [("landuse", "vineyard")] = GroundKind.Farmland,
        [("landuse", "farmyard")] = GroundKind.Farmland,
        [("landuse", "industrial")] = GroundKind.Industrial,
        [("landuse", "brownfield")] = GroundKind.Industrial,
        [("landuse", "railway")] = GroundKind.Industrial,
        [("landuse", "residential")] = GroundKind.Residential,
        [("landuse", "commercial")] = GroundKind.Residential,
        [("landuse", "retail")] = GroundKind.Residential,
    };

    /// <summary>The kind one tag gives, or <see cref="GroundKind.None"/>; keys and values are compared whole and case-sensitively.</summary>
    public static GroundKind KindOf(string? key, string? value) =>
        key is not null && value is not null && Kinds.TryGetValue((key, value), out var kind) ? kind : GroundKind.None;
}

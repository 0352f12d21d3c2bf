namespace Vexhunt.Game.World;

/// <summary>
/// Kinds of real map data that have no style of their own, each drawn like the nearest styled kind: roads by their
/// rank, paths and corridors like the paths people walk, railways like the subway (light rail like the tram).
/// </summary>
public static class RoadKinds
{
    public static readonly IReadOnlyDictionary<string, string> DrawnLike = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["motorway"] = "primary",
        ["motorway_link"] = "primary",
        ["trunk"] = "primary",
        ["trunk_link"] = "primary",
        ["primary_link"] = "primary",
        ["secondary_link"] = "secondary",
        ["tertiary_link"] = "tertiary",
        ["unclassified"] = "tertiary",
        ["living_street"] = "residential",
        ["road"] = "residential",
        ["bridleway"] = "path",
        ["corridor"] = "footway",
        ["rail"] = "subway",
        ["narrow_gauge"] = "subway",
        ["monorail"] = "subway",
        ["funicular"] = "subway",
        ["light_rail"] = "tram",
    };

    /// <summary>The kind whose style draws <paramref name="kind"/>: its alias, or the kind itself.</summary>
    public static string StyleOf(string kind) => DrawnLike.TryGetValue(kind, out var like) ? like : kind;
}

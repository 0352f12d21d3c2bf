using System.Globalization;

namespace Vexhunt.Game.World;

/// <summary>
/// What the drawing reads from a way's tags. Each value comes from the first tag with its key (compared whole and
/// case-sensitively); later tags with the same key are ignored. The ground kind comes from the first tag that makes
/// the way a ground area. <see cref="InnerOf"/> names the area a hole belongs to (an inner ring of a multipolygon).
/// </summary>
public readonly record struct WayTags(
    float Width, float Height, string Kind, float Levels, string HouseNumber, bool IsRoad, bool IsBuilding, GroundKind Ground,
    string Waterway = "", string Name = "", string? InnerOf = null)
{
    public const string WidthKey = "width";
    public const string HeightKey = "height";
    public const string HighwayKey = "highway";
    public const string RailwayKey = "railway";
    public const string BuildingKey = "building";
    public const string LevelsKey = "building:levels";
    public const string HouseNumberKey = "addr:housenumber";
    public const string WaterwayKey = "waterway";
    public const string NameKey = "name";
    public const string InnerOfKey = "inner_of";

    /// <summary>The keys whose values decide how a way is drawn (a name only labels it, and is checked where it does).</summary>
    public static readonly string[] ReadKeys = [WidthKey, HeightKey, HighwayKey, RailwayKey, LevelsKey, HouseNumberKey, WaterwayKey, InnerOfKey];

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static WayTags Read(Tag[]? tags)
    {
        string? width = null, height = null, highway = null, railway = null, levels = null, houseNumber = null;
        string? waterway = null, name = null, innerOf = null;
        bool hasWidth = false, hasHeight = false, hasHighway = false, hasRailway = false, hasLevels = false, hasHouseNumber = false;
        bool hasWaterway = false, hasName = false, hasInnerOf = false;
        var isBuilding = false;
        var ground = GroundKind.None;
        foreach (var tag in tags ?? [])
        {
            if (ground == GroundKind.None)
            {
                ground = GroundAreaTags.KindOf(tag.key, tag.val);
            }
            switch (tag.key)
            {
                case WidthKey: First(ref hasWidth, ref width, tag.val); break;
                case HeightKey: First(ref hasHeight, ref height, tag.val); break;
                case HighwayKey: First(ref hasHighway, ref highway, tag.val); break;
                case RailwayKey: First(ref hasRailway, ref railway, tag.val); break;
                case LevelsKey: First(ref hasLevels, ref levels, tag.val); break;
                case HouseNumberKey: First(ref hasHouseNumber, ref houseNumber, tag.val); break;
                case WaterwayKey: First(ref hasWaterway, ref waterway, tag.val); break;
                case NameKey: First(ref hasName, ref name, tag.val); break;
                case InnerOfKey: First(ref hasInnerOf, ref innerOf, tag.val); break;
                case BuildingKey: isBuilding = true; break;
            }
        }
        return new WayTags(
            hasWidth ? ReadNumber(width) : 1f,
            hasHeight ? ReadNumber(height) : 1f,
            (hasRailway ? railway : highway) ?? "",
            hasLevels ? ReadNumber(levels) : 1f,
            houseNumber ?? "",
            hasHighway || hasRailway,
            isBuilding,
            ground,
            waterway ?? "",
            name ?? "",
            innerOf);
    }

    /// <summary>A tag value as an en-US number ("1,250.5" reads 1250.5); anything unreadable, "3 m" or "NaN" among them, reads 0.</summary>
    public static float ReadNumber(string? text) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, EnUs, out var value) && float.IsFinite(value)
            ? value
            : 0f;

    private static void First(ref bool seen, ref string? slot, string? value)
    {
        if (!seen)
        {
            seen = true;
            slot = value;
        }
    }
}

namespace Vexhunt.Game.World;

/// <summary>Finds what makes a way unfit to draw, so that a bad way is skipped with a reason instead of breaking a chunk.</summary>
public static class WayCheck
{
    /// <summary>Map ways have at most this many points; more would stall a frame.</summary>
    public const int MaxPoints = 2000;

    /// <summary>No tag value the drawing reads (a kind, a number, a house number) is anywhere near this long.</summary>
    public const int MaxValueLength = 1024;

    private const int ShownIdLength = 64;

    /// <summary>A way identifier short enough for a log line.</summary>
    public static string ShortId(string id) => id.Length > ShownIdLength ? id[..ShownIdLength] + "..." : id;

    /// <summary>Why the way cannot be drawn, or null when it can.</summary>
    public static string? FindProblem(in Way way)
    {
        var points = way.location ?? [];
        if (points.Length < 2)
        {
            return points.Length == 0 ? "it has no points" : "it has only one point";
        }
        if (points.Length > MaxPoints)
        {
            return $"it has {points.Length} points, more than {MaxPoints}";
        }
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!(Math.Abs(p.lat) <= 90f && Math.Abs(p.lon) <= 180f))
            {
                return $"its point {i} is not a position on the earth";
            }
        }
        foreach (var tag in way.tags ?? [])
        {
            if (tag.val is { Length: > MaxValueLength } value && Array.IndexOf(WayTags.ReadKeys, tag.key) >= 0)
            {
                return $"its \"{tag.key}\" value is {value.Length} characters long";
            }
        }
        return null;
    }
}

/*
 * Turns a command word and its JSON bytes into one typed world line, or into null with a reason.
 * The entry point parses the bytes, insists on an object at the root and picks a builder by
 * command word; the builders share helpers that give null for a member that is absent or of the
 * wrong kind. A bad required member of the line itself ends the reading with null, while a bad
 * entry of a list is only counted. Nothing is kept between calls, and the results hold plain
 * values instead of JSON elements, so they outlive the parsed document.
 */
using System.Globalization;
using System.Text.Json;

namespace Vexhunt.Game.Net;

/// <summary>
/// Reads the JSON of a shared-world line. Members it does not know are ignored; a line it cannot use gives null and
/// the reason. Within a cell or a list of players, an entry it cannot use is left out and named, and the rest is kept.
/// </summary>
internal static class WorldLineReader
{
    /// <summary>Longer handles are cut: a label over a map marker has room for a short name only.</summary>
    public const int MaxHandleLength = 32;

    /// <param name="problem">Why the line, or an entry of it, was not used; null when all of it was.</param>
    public static WorldLine? Read(string command, ReadOnlyMemory<byte> json, out string? problem)
    {
        // Set up front because the successful "drop" arm below assigns no problem of its own.
        problem = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            problem = "no JSON object (" + ex.Message + ")";
            return null;
        }
        // Elements cannot be read once their document is disposed, so the line has to be built
        // completely inside this block.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, and the builders below call it on
            // the root without checking again.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "its JSON is no object";
                return null;
            }
            // The words are matched exactly, case included, and are the same as in
            // WorldLine.Commands. A word added there without an arm here gives null.
            return command switch
            {
                "cell" => Cell(root, out problem),
                "drop" => Text(root, "cell") is { } dropped ? new DropLine(dropped) : Missing("cell", out problem),
                "born" => Born(root, out problem),
                "gone" => Gone(root, out problem),
                "shot" => ShotAnswer(root, out problem),
                "near" => Near(root, out problem),
                _ => Missing("a known command", out problem),
            };
        }
    }

    private static WorldLine? Cell(JsonElement root, out string? problem)
    {
        problem = null;
        if (Text(root, "cell") is not { } cell)
        {
            return Missing("cell", out problem);
        }
        if (!root.TryGetProperty("mobs", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return Missing("mobs", out problem);
        }
        var mobs = new List<WorldMob>();
        var left = new LeftOut("creatures");
        foreach (var entry in list.EnumerateArray())
        {
            if (Mob(entry, out var why) is { } mob)
            {
                mobs.Add(mob);
            }
            else
            {
                left.Add(why);
            }
        }
        // An empty array gives a cell without creatures and no problem. When entries were left out
        // the line is still returned, even if none remain, so the result and not the problem tells
        // whether the line could be used.
        problem = left.Summary(list.GetArrayLength());
        return new CellLine(cell, mobs);
    }

    private static WorldLine? Born(JsonElement root, out string? problem)
    {
        problem = null;
        if (Text(root, "cell") is not { } cell)
        {
            return Missing("cell", out problem);
        }
        if (!root.TryGetProperty("mob", out var entry))
        {
            return Missing("mob", out problem);
        }
        // Unlike in a cell, one bad creature loses the line, as there is nothing else to keep; the
        // reason then reads "its creature has no name", for example.
        if (Mob(entry, out var why) is not { } mob)
        {
            problem = "its creature " + why;
            return null;
        }
        return new BornLine(cell, mob);
    }

    private static WorldLine? Gone(JsonElement root, out string? problem)
    {
        problem = null;
        if (Text(root, "cell") is not { } cell)
        {
            return Missing("cell", out problem);
        }
        return Id(root) is { } id ? new GoneLine(cell, id) : Missing("a usable id", out problem);
    }

    private static WorldLine? ShotAnswer(JsonElement root, out string? problem)
    {
        problem = null;
        if (Id(root) is not { } id)
        {
            return Missing("a usable id", out problem);
        }
        // Nullable so that an absent or unknown word stays distinct from Hit, which is the zero
        // value of the enum.
        ShotResult? result = Text(root, "result") switch
        {
            "hit" => ShotResult.Hit,
            "destroyed" => ShotResult.Destroyed,
            "gone" => ShotResult.Gone,
            "refused" => ShotResult.Refused,
            _ => null,
        };
        if (result is not { } known)
        {
            return Missing("a known result", out problem);
        }
        var health = Number(root, "health");
        // Only a hit has to carry its health; for the other results an absent one becomes 0 below.
        if (known == ShotResult.Hit && health is null)
        {
            return Missing("the health left after the hit", out problem);
        }
        return new ShotAnswerLine(id, known, (float)(health ?? 0), Text(root, "reason") ?? "");
    }

    private static WorldLine? Near(JsonElement root, out string? problem)
    {
        problem = null;
        if (!root.TryGetProperty("players", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return Missing("players", out problem);
        }
        var players = new List<WorldPlayer>();
        var left = new LeftOut("players");
        foreach (var entry in list.EnumerateArray())
        {
            // Text would throw on an entry that is no object, so such an entry becomes null here
            // and is reported as having no handle.
            var handle = entry.ValueKind == JsonValueKind.Object ? Text(entry, "handle") : null;
            if (string.IsNullOrWhiteSpace(handle))
            {
                left.Add("has no handle");
            }
            else if (Position(entry) is not { } at)
            {
                left.Add("has no usable lat and lon");
            }
            else
            {
                players.Add(new WorldPlayer(handle.Length > MaxHandleLength ? handle[..MaxHandleLength] : handle, at.Lat, at.Lon));
            }
        }
        problem = left.Summary(list.GetArrayLength());
        return new NearLine(players);
    }

    /// <summary>
    /// The checks run in order and the first to fail gives the reason, worded to follow "its
    /// creature" or "the first". Either the creature or the reason is null, never both.
    /// </summary>
    private static WorldMob? Mob(JsonElement entry, out string? why)
    {
        why = null;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            why = "is no object";
            return null;
        }
        // The text is kept beside the parsed value because parsing accepts several spellings, such
        // as upper case or braces, and the value alone could not give back the one sent.
        var wireId = Text(entry, "id");
        if (wireId is null || !Guid.TryParse(wireId, out var id))
        {
            why = "has no usable id";
            return null;
        }
        if (Position(entry) is not { } at)
        {
            why = "has no usable lat and lon";
            return null;
        }
        var type = Number(entry, "type");
        // The number is compared as a double: 1.0 passes, while 0.5, 2 and an absent type are
        // refused, so the cast to int below loses nothing.
        if (type is not (0 or 1))
        {
            why = "is of no known type";
            return null;
        }
        if (Text(entry, "name") is not { } name)
        {
            why = "has no name";
            return null;
        }
        var health = Number(entry, "health");
        var max = Number(entry, "max");
        // The negated pattern also holds for null, so an absent number is refused together with
        // zero and negative ones.
        if (health is not > 0 || max is not > 0)
        {
            why = "has no health left, or no maximum";
            return null;
        }
        return new WorldMob(id, wireId, at.Lat, at.Lon, (int)type, name, (float)health, (float)max);
    }

    private static (double Lat, double Lon)? Position(JsonElement entry)
    {
        var lat = Number(entry, "lat");
        var lon = Number(entry, "lon");
        // The bounds themselves are allowed: 90 and -180 give a position, 90.1 gives null. An
        // absent number matches no range, so both values exist when they are read.
        return lat is >= -90 and <= 90 && lon is >= -180 and <= 180 ? (lat.Value, lon.Value) : null;
    }

    private static Guid? Id(JsonElement root) => Text(root, "id") is { } text && Guid.TryParse(text, out var id) ? id : null;

    /// <summary>
    /// The caller must pass an object. An absent member, a JSON null or another kind gives null,
    /// but an empty string is returned as it is.
    /// </summary>
    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The kind is checked first because TryGetDouble throws on anything but a number, so a quoted
    /// "5" gives null. The last check refuses a literal such as 1e999, which can parse as infinity.
    /// </summary>
    private static double? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number)
            && double.IsFinite(number) ? number : null;

    /// <summary>
    /// Returns the null line itself, so that a builder can fail in one expression; "mobs" gives "it
    /// has no mobs".
    /// </summary>
    private static WorldLine? Missing(string what, out string? problem)
    {
        problem = "it has no " + what;
        return null;
    }

    /// <summary>Counts the entries left out of a list and keeps the first reason.</summary>
    private sealed class LeftOut(string what)
    {
        private int _count;
        private string? _first;

        public void Add(string? why)
        {
            _count++;
            _first ??= why;
        }

        /// <summary>
        /// The total is the length of the whole list, left-out entries included: two bad creatures
        /// among five give "2 of its 5 creatures left out; the first has no name".
        /// </summary>
        public string? Summary(int of) => _count == 0
            ? null
            : string.Format(CultureInfo.InvariantCulture, "{0} of its {1} {2} left out; the first {3}", _count, of, what, _first);
    }
}

/*
 * Reads the JSON part of the lines players send and builds the complete lines sent back. The two
 * readers take the text after the command, check it and answer false for a bad one, so a caller
 * needs no handler for malformed JSON. Outgoing lines, apart from the near list, go through Line,
 * which frames the members a builder writes with the command and a newline. The near list is
 * joined from entries serialized beforehand, so one player's entry can be written once and copied
 * into several lines. Nothing is shared between calls but constant options.
 */
using System.Buffers;
using System.Text.Json;

namespace Vexhunt.Servers.World;

/// <summary>
/// The shared world's lines: four letters and one compact JSON object. In: "move" and "shot". Out: "cell", "drop",
/// "born", "gone", "shot" (the answer) and "near".
/// </summary>
internal static class WorldWire
{
    public const string Move = "move";
    public const string Shot = "shot";

    /// <summary>
    /// The lines read here are flat objects, so a depth of 4 leaves room to spare; deeper nesting
    /// makes the parser throw a JsonException, which both readers turn into false.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 4 };

    /// <summary>A position and, when the line says so, whether the player hides; false for anything unreadable.</summary>
    public static bool TryReadMove(ReadOnlySpan<char> json, out double latitude, out double longitude, out bool? hidden)
    {
        // The out values count only when the result is true: a latitude of 90 is refused below,
        // yet is already stored in latitude by then.
        latitude = longitude = 0;
        hidden = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json.ToString(), ReadOptions);
            JsonElement root = document.RootElement;
            // The order matters: TryGetProperty throws on a root that is not an object and
            // TryGetDouble on a value that is not a number, so the kind is tested before each. The
            // limits themselves are allowed: latitude 85 passes and 85.1 does not, longitude -180
            // passes and -180.1 does not.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("lat", out JsonElement lat) || lat.ValueKind != JsonValueKind.Number || !lat.TryGetDouble(out latitude)
                || !root.TryGetProperty("lon", out JsonElement lon) || lon.ValueKind != JsonValueKind.Number || !lon.TryGetDouble(out longitude)
                || !double.IsFinite(latitude) || !double.IsFinite(longitude)
                || Math.Abs(latitude) > 85 || Math.Abs(longitude) > 180)
            {
                return false;
            }
            // Three outcomes: true, false, or null when the member is missing or is not a boolean.
            // A "hidden" of 1 therefore leaves null and the position is still accepted.
            if (root.TryGetProperty("hidden", out JsonElement hide) && hide.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                hidden = hide.GetBoolean();
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Needs "id" and "gun" as strings and checks no more than that: empty or unknown names come
    /// back as true, so the caller has to look them up. Use the out values only on true.
    /// </summary>
    public static bool TryReadShot(ReadOnlySpan<char> json, out string creatureId, out string gun)
    {
        creatureId = gun = "";
        try
        {
            using JsonDocument document = JsonDocument.Parse(json.ToString(), ReadOptions);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("id", out JsonElement id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("gun", out JsonElement name) || name.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            creatureId = id.GetString()!;
            gun = name.GetString()!;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lists the cell's creatures in the order given; with none, "mobs" is an empty array and not
    /// left out. The sequence is walked once, before the method returns.
    /// </summary>
    public static byte[] CellLine(CellId cell, IEnumerable<Creature> creatures) => Line("cell", json =>
    {
        json.WriteString("cell", cell.ToString());
        json.WriteStartArray("mobs");
        foreach (Creature creature in creatures)
        {
            WriteCreature(json, creature);
        }
        json.WriteEndArray();
    });

    public static byte[] DropLine(CellId cell) => Line("drop", json => json.WriteString("cell", cell.ToString()));

    public static byte[] BornLine(CellId cell, Creature creature) => Line("born", json =>
    {
        json.WriteString("cell", cell.ToString());
        json.WritePropertyName("mob");
        WriteCreature(json, creature);
    });

    public static byte[] GoneLine(CellId cell, string creatureId) => Line("gone", json =>
    {
        json.WriteString("cell", cell.ToString());
        json.WriteString("id", creatureId);
    });

    /// <summary>
    /// The health is written for a hit only. Any result other than Hit or Destroyed is sent as
    /// "gone", so a new ShotResult value would reach the player as that until it gets its own case.
    /// </summary>
    public static byte[] ShotAnswer(string creatureId, ShotResult result, double health) => Line(Shot, json =>
    {
        json.WriteString("id", creatureId);
        json.WriteString("result", result switch
        {
            ShotResult.Hit => "hit",
            ShotResult.Destroyed => "destroyed",
            _ => "gone",
        });
        if (result == ShotResult.Hit)
        {
            json.WriteNumber("health", health);
        }
    });

    /// <summary>A shot not applied: "far", "early", "gun" or "unknown".</summary>
    public static byte[] ShotRefused(string creatureId, string reason) => Line(Shot, json =>
    {
        json.WriteString("id", creatureId);
        json.WriteString("result", "refused");
        json.WriteString("reason", reason);
    });

    /// <summary>One player's entry of a "near" list: <c>{"handle":...,"lat":...,"lon":...}</c>.</summary>
    public static byte[] NearEntry(PresenceEntry player)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        // Disposing the writer flushes it into the buffer, so the bytes may be taken only after
        // this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("handle", player.Handle);
            json.WriteNumber("lat", player.Latitude);
            json.WriteNumber("lon", player.Longitude);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A "near" line of entries written by <see cref="NearEntry"/>, copied as they are.</summary>
    public static byte[] NearLine(IReadOnlyList<NearbyPlayer> players)
    {
        ReadOnlySpan<byte> head = "near{\"players\":["u8;
        ReadOnlySpan<byte> tail = "]}\n"u8;
        // The exact size is reckoned first so that the line is allocated once: head and tail, a
        // comma between neighbours, then the entries. Two entries of 50 bytes give 16 + 3 + 1 +
        // 100 = 120; with no players Math.Max keeps the comma count from going to -1, and the line
        // is 19 bytes.
        int length = head.Length + tail.Length + Math.Max(0, players.Count - 1);
        foreach (NearbyPlayer player in players)
        {
            length += player.Json.Length;
        }
        byte[] line = new byte[length];
        head.CopyTo(line);
        int at = head.Length;
        for (int i = 0; i < players.Count; i++)
        {
            if (i > 0)
            {
                line[at++] = (byte)',';
            }
            players[i].Json.CopyTo(line, at);
            at += players[i].Json.Length;
        }
        tail.CopyTo(line.AsSpan(at));
        return line;
    }

    /// <summary>
    /// Writes a whole object, so the caller must be inside an array or have just written a property
    /// name.
    /// </summary>
    private static void WriteCreature(Utf8JsonWriter json, Creature creature)
    {
        json.WriteStartObject();
        json.WriteString("id", creature.Id);
        json.WriteNumber("lat", creature.Latitude);
        json.WriteNumber("lon", creature.Longitude);
        json.WriteNumber("type", creature.Type);
        json.WriteString("name", creature.Name);
        json.WriteNumber("health", creature.Health);
        json.WriteNumber("max", creature.MaxHealth);
        json.WriteEndObject();
    }

    /// <summary>
    /// Builds command, object and newline, as in drop{"cell":"..."} and its line end. The callback
    /// adds members to an object already open and must not close it. Line breaks inside strings are
    /// escaped by the JSON writer, so the newline at the end is the only one.
    /// </summary>
    private static byte[] Line(string command, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        buffer.Write(System.Text.Encoding.ASCII.GetBytes(command));
        // The block has to end before the newline is added: the writer flushes on dispose, and a
        // newline written earlier would land ahead of the JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}

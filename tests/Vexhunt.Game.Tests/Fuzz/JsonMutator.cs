using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexhunt.Game.Tests.Fuzz;

/// <summary>
/// Damages a JSON document the ways a disk, a kill or a hostile server would: flipped bytes, a cut-off end,
/// stray bytes and tokens put in, and values swapped for others that are valid JSON but wrong for the reader.
/// One seed gives the same sequence of damages on every run.
/// </summary>
internal sealed class JsonMutator(int seed)
{
    // Marks where a swapped-in value goes, so that values the JSON writer would never write (half a
    // character, numbers beyond float range) reach the text exactly as given.
    private const string Slot = "@@fuzz-slot@@";

    private static readonly string[] Values =
    [
        "null", "0", "-1", "-0", "1e39", "-1e39", "3.4028236e38", "1e-50", "99999999999", "0.5", "-1.5e10",
        "true", "false", "\"\"", "\"x\"", "\"\\ud800\"", "\"a\\udc00b\"", "\"\\u0000\"", "\"12\"",
        "\"00000000-0000-0000-0000-000000000000\"", "\"" + new string('é', 300) + "\"",
        "[]", "{}", "[null]", "[1,2]", "{\"v\":null}", "{\"\":{}}",
    ];

    private static readonly byte[][] Fragments =
    [
        .. new[] { "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\ud800", "null", "1e39", "-", "\"\\udfff\"", " " }
            .Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC3], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0x00], [0xEF, 0xBB, 0xBF],
    ];

    private static readonly JsonSerializerOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Random _random = new(seed);

    /// <summary>One to three damages in a row.</summary>
    public byte[] Mutate(byte[] original)
    {
        var bytes = original;
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++)
        {
            bytes = _random.Next(4) switch
            {
                0 => FlipByte(bytes),
                1 => Truncate(bytes),
                2 => Insert(bytes),
                _ => TrySwapValue(bytes) ?? Insert(bytes),
            };
        }
        return bytes;
    }

    private byte[] FlipByte(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return bytes;
        }
        var copy = (byte[])bytes.Clone();
        var at = _random.Next(copy.Length);
        copy[at] = _random.Next(2) == 0 ? (byte)(copy[at] ^ (1 << _random.Next(8))) : (byte)_random.Next(256);
        return copy;
    }

    private byte[] Truncate(byte[] bytes) => bytes[.._random.Next(bytes.Length + 1)];

    private byte[] Insert(byte[] bytes)
    {
        var piece = _random.Next(3) == 0
            ? Enumerable.Range(0, 1 + _random.Next(4)).Select(_ => (byte)_random.Next(256)).ToArray()
            : Fragments[_random.Next(Fragments.Length)];
        var at = _random.Next(bytes.Length + 1);
        return [.. bytes.AsSpan(0, at), .. piece, .. bytes.AsSpan(at)];
    }

    /// <summary>Null when the text is no JSON the tree can hold (the tree reads strings only when it writes them).</summary>
    private byte[]? TrySwapValue(byte[] bytes)
    {
        try
        {
            return SwapValue(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Replaces, removes, duplicates or copies over one value of the tree.</summary>
    private byte[]? SwapValue(byte[] bytes)
    {
        var root = JsonNode.Parse(bytes);
        var places = new List<(JsonNode Parent, string? Name, int Index)>();
        Collect(root, places);
        if (places.Count == 0)
        {
            return null;
        }
        var (parent, name, index) = places[_random.Next(places.Count)];
        string? raw = null;
        switch (_random.Next(4))
        {
            case 0 when parent is JsonObject members:
                members.Remove(name!);
                break;
            case 1 when parent is JsonArray items:
                items.Add(items[index]?.DeepClone());
                break;
            case 2:
                var (otherParent, otherName, otherIndex) = places[_random.Next(places.Count)];
                Put(parent, name, index, Get(otherParent, otherName, otherIndex)?.DeepClone());
                break;
            default:
                raw = Values[_random.Next(Values.Length)];
                Put(parent, name, index, JsonValue.Create(Slot));
                break;
        }
        var text = root!.ToJsonString(Writer);
        if (raw is not null)
        {
            text = text.Replace("\"" + Slot + "\"", raw, StringComparison.Ordinal);
        }
        return Encoding.UTF8.GetBytes(text);
    }

    private static void Collect(JsonNode? node, List<(JsonNode, string?, int)> places)
    {
        switch (node)
        {
            case JsonObject members:
                foreach (var (name, value) in members)
                {
                    places.Add((members, name, -1));
                    Collect(value, places);
                }
                break;
            case JsonArray items:
                for (var i = 0; i < items.Count; i++)
                {
                    places.Add((items, null, i));
                    Collect(items[i], places);
                }
                break;
        }
    }

    private static JsonNode? Get(JsonNode parent, string? name, int index) =>
        parent is JsonObject members ? members[name!] : parent.AsArray()[index];

    private static void Put(JsonNode parent, string? name, int index, JsonNode? value)
    {
        if (value is not null && value.Parent is not null)
        {
            value = value.DeepClone();
        }
        if (parent is JsonObject members)
        {
            members[name!] = value;
        }
        else
        {
            parent.AsArray()[index] = value;
        }
    }
}

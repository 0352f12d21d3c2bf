using System.Text.Json;

namespace Vexhunt.Game.Net;

/// <summary>
/// Whether the game server's auth answer offers the shared world: its member <c>world</c> is the number 1. Any other
/// value, or none, means today's game.
/// </summary>
internal static class WorldOffer
{
    public const string Member = "world";

    /// <param name="answer">The answer's JSON object, already read as one.</param>
    public static bool In(ReadOnlySpan<byte> answer)
    {
        var reader = new Utf8JsonReader(answer);
        using var document = JsonDocument.ParseValue(ref reader);
        return document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty(Member, out var world)
            && world.ValueKind == JsonValueKind.Number
            && world.TryGetDouble(out var value)
            && value == 1;
    }
}

using System.Globalization;
using System.Text.Json;

namespace Vexhunt.Game.Content;

/// <summary>
/// One object of the settings file, read by name as the file spells it (any letter case). A value of the wrong kind is
/// noted with its key and the value as written and reads as absent; <see cref="NoteUnknownKeys"/> notes every key
/// that nothing asked for.
/// </summary>
internal sealed class SettingsSection
{
    private const int ShownValueLength = 40;

    private readonly JsonElement _element;
    private readonly string _prefix;
    private readonly SettingsProblems _problems;
    private readonly HashSet<string> _read = new(StringComparer.OrdinalIgnoreCase);

    public SettingsSection(JsonElement element, string path, SettingsProblems problems)
    {
        _element = element;
        _prefix = path.Length == 0 ? "" : path + ".";
        _problems = problems;
    }

    /// <summary>Every key with its value, each counted as read.</summary>
    public IEnumerable<(string Key, JsonElement Value)> Members()
    {
        foreach (var member in _element.EnumerateObject())
        {
            _read.Add(member.Name);
            yield return (member.Name, member.Value);
        }
    }

    public string KeyOf(string name) => _prefix + name;

    public SettingsSection? Section(string name) =>
        Find(name, JsonValueKind.Object, "an object") is { } value ? new SettingsSection(value, KeyOf(name), _problems) : null;

    public bool? Bool(string name) => Find(name, JsonValueKind.True, "true or false")?.GetBoolean();

    public string? Text(string name) => Find(name, JsonValueKind.String, "a text in quotes")?.GetString();

    public int? WholeNumber(string name) =>
        Find(name, JsonValueKind.Number, "a whole number") is { } value
            ? value.TryGetInt32(out var number) ? number : Wrong<int?>(name, value, "a whole number")
            : null;

    public float? Number(string name) =>
        Find(name, JsonValueKind.Number, "a number") is { } value
            ? float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number)
                ? number
                : Wrong<float?>(name, value, "a number")
            : null;

    /// <summary>Keys nobody read are named without their values, which may be anything (a password typed in the wrong place).</summary>
    public void NoteUnknownKeys()
    {
        foreach (var member in _element.EnumerateObject().Where(m => !_read.Contains(m.Name)))
        {
            _problems.Note($"{KeyOf(member.Name)} is not a setting");
        }
    }

    /// <summary>The last value under the name when it is of the asked kind (true and false both count as true or false).</summary>
    private JsonElement? Find(string name, JsonValueKind kind, string expected)
    {
        _read.Add(name);
        JsonElement? found = null;
        foreach (var member in _element.EnumerateObject())
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                found = member.Value;
            }
        }
        if (found is not { } value || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var matches = value.ValueKind == kind || (kind == JsonValueKind.True && value.ValueKind == JsonValueKind.False);
        return matches ? value : Wrong<JsonElement?>(name, value, expected);
    }

    private T? Wrong<T>(string name, JsonElement value, string expected)
    {
        _problems.Note($"{KeyOf(name)} must be {expected}, not {Shown(value)}");
        return default;
    }

    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= ShownValueLength ? text : text[..ShownValueLength] + "…";
    }
}

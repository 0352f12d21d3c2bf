/*
 * Builds a GameSettings from the JSON settings text, starting from the defaults and overwriting
 * only what the text supplies in valid form. Load deals with the disk and hands the text to Parse,
 * which opens the document, wraps its root in a SettingsSection and passes each nested section to
 * an Apply method. Those methods read a value by name, test it with SettingsRules and assign it
 * through SettingsProblems.Take, so one bad value costs only itself. All sections share one
 * SettingsProblems, whose joined message becomes the result. Within a section, unknown keys may be
 * noted only after the last read.
 */
using System.Text.Json;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Content;

/// <summary>
/// The optional settings file next to the executable. A missing file gives the defaults; one that is not JSON gives the
/// defaults and one message; a wrong value or an unknown key is skipped and named in that message, in the file's own
/// terms, and the rest is used. The file is only read.
/// </summary>
/// <example>
/// { "logger": { "EventRegistrator": false }, "network": { "ReleaseSetup": { "Ip": "10.0.0.5" } },
///   "map": { "UsedZoom": 4 }, "device": { "Latitude": 46.4983, "Longitude": 11.3548 }, "window": { "Antialiasing": "off" },
///   "seed": 7 }
/// </example>
public static class SettingsFile
{
    public const string FileName = "vexhunt.settings.json";

    /// <summary>
    /// Makes the file forgiving to edit by hand: comments are dropped while parsing and a comma
    /// after the last entry is accepted.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Built on the program's own folder, not the working directory, so the place the game is
    /// started from does not matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the file at <paramref name="path"/>; <paramref name="problem"/> is the one message to show, or null.</summary>
    public static GameSettings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return new GameSettings();
        }
        // Only failures to read are caught here, since Parse handles bad JSON itself. A file
        // deleted after the existence check raises an IOException and so ends in defaults with a
        // message.
        try
        {
            return Parse(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{FileName} could not be read ({e.Message}). Using the default settings.";
            return new GameSettings();
        }
    }

    /// <summary>
    /// Works on text alone, without touching the disk. It returns usable settings even for damaged
    /// input, with the problem telling what was lost.
    /// </summary>
    public static GameSettings Parse(string json, out string? problem)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            problem = $"{FileName} is damaged at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1} ({Reason(e)}). Using the default settings.";
            return new GameSettings();
        }
        // Elements are views into the document, so every read has to finish before it is disposed.
        // Take runs its action at once, which keeps the assignments inside this block.
        using (document)
        {
            // Valid JSON may still be a list or a bare number, such as [] or 7, which has no keys
            // to look up.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"{FileName} holds no settings object. Using the default settings.";
                return new GameSettings();
            }
            var settings = new GameSettings();
            var problems = new SettingsProblems(FileName, "Those are skipped and the rest is used.");
            // The empty path leaves top-level keys without a prefix, so messages say "seed" but
            // "map.UsedZoom".
            var root = new SettingsSection(document.RootElement, "", problems);
            ApplyLogger(root.Section("logger"), settings.Logger, problems);
            ApplyNetwork(root.Section("network"), settings.Network, problems);
            ApplyMap(root.Section("map"), settings, problems);
            ApplyDevice(root.Section("device"), settings, problems);
            if (root.Section("window") is { } window)
            {
                if (window.Text("Antialiasing") is { } antialiasing)
                {
                    problems.Take(SettingsRules.Antialiasing(window.KeyOf("Antialiasing"), antialiasing), () => settings.Antialiasing = antialiasing);
                }
                window.NoteUnknownKeys();
            }
            // A missing or wrongly typed value reads as null, and the fallback then keeps the
            // default already in place.
            settings.Seed = root.WholeNumber("seed") ?? settings.Seed;
            settings.ShowConsole = root.Bool("console") ?? settings.ShowConsole;
            // Has to follow every root lookup, sections included: moved above the seed line, it
            // would report a valid "seed" as unknown.
            root.NoteUnknownKeys();
            problem = problems.Message;
            return settings;
        }
    }

    /// <summary>The parser's own words, without its position (given separately, counted from 1).</summary>
    private static string Reason(JsonException e)
    {
        // Cuts the message where its position starts: "'x' is invalid. LineNumber: 2 |
        // BytePositionInLine: 4." becomes "'x' is invalid". Without that marker the whole message
        // is kept, less its closing dots and spaces.
        var message = e.Message;
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at < 0 ? message : message[..at]).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Switch names are not listed here: the target decides which exist by returning false for the
    /// others. Members marks each key as read, so no closing check for unknown keys is needed.
    /// Unlike lookups by name, which treat null as absent, a null here is noted as a wrong value.
    /// </summary>
    private static void ApplyLogger(SettingsSection? section, LoggerSettings target, SettingsProblems problems)
    {
        foreach (var (name, value) in section?.Members() ?? [])
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                problems.Note($"{section!.KeyOf(name)} must be true or false, not {value.GetRawText()}");
            }
            else if (!target.TrySetSwitch(name, value.GetBoolean()))
            {
                problems.Note($"{section!.KeyOf(name)} is not a logger switch");
            }
        }
    }

    private static void ApplyMap(SettingsSection? map, GameSettings settings, SettingsProblems problems)
    {
        if (map is null)
        {
            return;
        }
        if (map.Text("RequestURL") is { } url)
        {
            // The rule is evaluated first, and Take runs the assignment only when it returned
            // null, so a rejected template leaves the default.
            problems.Take(SettingsRules.MapUrl(map.KeyOf("RequestURL"), url), () => settings.Map.RequestURL = url);
        }
        if (map.Number("UsedZoom") is { } zoom)
        {
            problems.Take(SettingsRules.Zoom(map.KeyOf("UsedZoom"), zoom), () => settings.Map.UsedZoom = zoom);
        }
        map.NoteUnknownKeys();
    }

    private static void ApplyDevice(SettingsSection? device, GameSettings settings, SettingsProblems problems)
    {
        if (device is null)
        {
            return;
        }
        if (device.Number("Latitude") is { } lat)
        {
            problems.Take(SettingsRules.Latitude(device.KeyOf("Latitude"), lat), () => settings.StartLatitude = lat);
        }
        if (device.Number("Longitude") is { } lon)
        {
            problems.Take(SettingsRules.Longitude(device.KeyOf("Longitude"), lon), () => settings.StartLongitude = lon);
        }
        device.NoteUnknownKeys();
    }

    private static void ApplyNetwork(SettingsSection? network, NetworkData target, SettingsProblems problems)
    {
        if (network is null)
        {
            return;
        }
        target.Release = network.Bool("Release") ?? target.Release;
        target.HideFromOthers = network.Bool("HideFromOthers") ?? target.HideFromOthers;
        ApplySetup(network.Section("ReleaseSetup"), target.ReleaseSetup, problems);
        ApplySetup(network.Section("DevSetup"), target.DevSetup, problems);
        // Buffer sizes have to be above 0, while the timeouts below also accept 0.
        if (network.WholeNumber("ReceiveBufferSize") is { } receiveBuffer)
        {
            problems.Take(SettingsRules.Positive(network.KeyOf("ReceiveBufferSize"), receiveBuffer), () => target.ReceiveBufferSize = receiveBuffer);
        }
        if (network.WholeNumber("SendBufferSize") is { } sendBuffer)
        {
            problems.Take(SettingsRules.Positive(network.KeyOf("SendBufferSize"), sendBuffer), () => target.SendBufferSize = sendBuffer);
        }
        if (network.WholeNumber("ReceiveTimeout") is { } receiveTimeout)
        {
            problems.Take(SettingsRules.NotNegative(network.KeyOf("ReceiveTimeout"), receiveTimeout), () => target.ReceiveTimeout = receiveTimeout);
        }
        if (network.WholeNumber("SendTimeout") is { } sendTimeout)
        {
            problems.Take(SettingsRules.NotNegative(network.KeyOf("SendTimeout"), sendTimeout), () => target.SendTimeout = sendTimeout);
        }
        network.NoteUnknownKeys();
    }

    private static void ApplySetup(SettingsSection? setup, NetworkData.IPSetup target, SettingsProblems problems)
    {
        if (setup is null)
        {
            return;
        }
        if (setup.Text("Ip") is { } ip)
        {
            // The rule may look a host name up, which blocks until the lookup ends. It fills
            // address before Take runs the assignment, so the numeric address found is stored
            // rather than the name typed.
            problems.Take(SettingsRules.ServerAddress(setup.KeyOf("Ip"), ip, out var address), () => target.Ip = address);
        }
        if (setup.WholeNumber("PortDemo") is { } demo)
        {
            problems.Take(SettingsRules.Port(setup.KeyOf("PortDemo"), demo), () => target.PortDemo = demo);
        }
        if (setup.WholeNumber("PortHTTP") is { } http)
        {
            problems.Take(SettingsRules.Port(setup.KeyOf("PortHTTP"), http), () => target.PortHTTP = http);
        }
        if (setup.WholeNumber("PortTCP") is { } tcp)
        {
            problems.Take(SettingsRules.Port(setup.KeyOf("PortTCP"), tcp), () => target.PortTCP = tcp);
        }
        setup.NoteUnknownKeys();
    }
}

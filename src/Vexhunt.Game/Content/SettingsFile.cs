using System.Text.Json;
using System.Text.Json.Serialization;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Content;

/// <summary>
/// The optional settings file next to the executable. A missing file gives the defaults; a damaged one gives the
/// defaults and one message; a wrong value keeps its default, and the message names it. The file is only read.
/// </summary>
/// <example>
/// { "logger": { "EventRegistrator": false }, "network": { "ReleaseSetup": { "Ip": "10.0.0.5" } },
///   "map": { "UsedZoom": 4 }, "device": { "Latitude": 46.4983, "Longitude": 11.3548 }, "window": { "Antialiasing": "off" },
///   "seed": 7 }
/// </example>
public static class SettingsFile
{
    public const string FileName = "vexhunt.settings.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt name would otherwise be dropped without a word.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the file at <paramref name="path"/>; <paramref name="problem"/> is the one message to show, or null.</summary>
    public static GameSettings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return new GameSettings();
        }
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

    public static GameSettings Parse(string json, out string? problem)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<FileModel>(json, Options);
        }
        catch (JsonException e)
        {
            problem = $"{FileName} is damaged ({e.Message}). Using the default settings.";
            return new GameSettings();
        }
        if (model is null)
        {
            problem = $"{FileName} holds no settings object. Using the default settings.";
            return new GameSettings();
        }
        var settings = new GameSettings();
        var problems = new SettingsProblems(FileName, "Such values keep their defaults.");
        ApplyLogger(model.Logger, settings.Logger, problems);
        ApplyNetwork(model.Network, settings.Network, problems);
        if (model.Map?.RequestURL is { } url)
        {
            problems.Take(SettingsRules.MapUrl("map.RequestURL", url), () => settings.Map.RequestURL = url);
        }
        if (model.Map?.UsedZoom is { } zoom)
        {
            problems.Take(SettingsRules.Zoom("map.UsedZoom", zoom), () => settings.Map.UsedZoom = zoom);
        }
        if (model.Device?.Latitude is { } lat)
        {
            problems.Take(SettingsRules.Latitude("device.Latitude", lat), () => settings.StartLatitude = lat);
        }
        if (model.Device?.Longitude is { } lon)
        {
            problems.Take(SettingsRules.Longitude("device.Longitude", lon), () => settings.StartLongitude = lon);
        }
        if (model.Window?.Antialiasing is { } antialiasing)
        {
            problems.Take(SettingsRules.Antialiasing("window.Antialiasing", antialiasing), () => settings.Antialiasing = antialiasing);
        }
        settings.Seed = model.Seed ?? settings.Seed;
        settings.ShowConsole = model.Console ?? settings.ShowConsole;
        problem = problems.Message;
        return settings;
    }

    private static void ApplyLogger(Dictionary<string, bool>? switches, LoggerSettings target, SettingsProblems problems)
    {
        foreach (var (name, value) in switches ?? [])
        {
            if (!target.TrySetSwitch(name, value))
            {
                problems.Note($"logger.{name} is not a logger switch");
            }
        }
    }

    private static void ApplyNetwork(NetworkModel? model, NetworkData target, SettingsProblems problems)
    {
        if (model is null)
        {
            return;
        }
        target.Release = model.Release ?? target.Release;
        target.HideFromOthers = model.HideFromOthers ?? target.HideFromOthers;
        ApplySetup(model.ReleaseSetup, target.ReleaseSetup, "network.ReleaseSetup", problems);
        ApplySetup(model.DevSetup, target.DevSetup, "network.DevSetup", problems);
        if (model.ReceiveBufferSize is { } receiveBuffer)
        {
            problems.Take(SettingsRules.Positive("network.ReceiveBufferSize", receiveBuffer), () => target.ReceiveBufferSize = receiveBuffer);
        }
        if (model.SendBufferSize is { } sendBuffer)
        {
            problems.Take(SettingsRules.Positive("network.SendBufferSize", sendBuffer), () => target.SendBufferSize = sendBuffer);
        }
        if (model.ReceiveTimeout is { } receiveTimeout)
        {
            problems.Take(SettingsRules.NotNegative("network.ReceiveTimeout", receiveTimeout), () => target.ReceiveTimeout = receiveTimeout);
        }
        if (model.SendTimeout is { } sendTimeout)
        {
            problems.Take(SettingsRules.NotNegative("network.SendTimeout", sendTimeout), () => target.SendTimeout = sendTimeout);
        }
    }

    private static void ApplySetup(SetupModel? model, NetworkData.IPSetup target, string name, SettingsProblems problems)
    {
        if (model is null)
        {
            return;
        }
        if (model.Ip is { } ip)
        {
            problems.Take(SettingsRules.ServerAddress(name + ".Ip", ip, out var address), () => target.Ip = address);
        }
        if (model.PortDemo is { } demo)
        {
            problems.Take(SettingsRules.Port(name + ".PortDemo", demo), () => target.PortDemo = demo);
        }
        if (model.PortHTTP is { } http)
        {
            problems.Take(SettingsRules.Port(name + ".PortHTTP", http), () => target.PortHTTP = http);
        }
        if (model.PortTCP is { } tcp)
        {
            problems.Take(SettingsRules.Port(name + ".PortTCP", tcp), () => target.PortTCP = tcp);
        }
    }

    private sealed record FileModel(Dictionary<string, bool>? Logger, NetworkModel? Network, MapModel? Map, DeviceModel? Device, WindowModel? Window, int? Seed, bool? Console);

    private sealed record NetworkModel(
        bool? Release, SetupModel? ReleaseSetup, SetupModel? DevSetup,
        int? ReceiveBufferSize, int? SendBufferSize, int? ReceiveTimeout, int? SendTimeout, bool? HideFromOthers);

    private sealed record SetupModel(string? Ip, int? PortDemo, int? PortHTTP, int? PortTCP);

    private sealed record MapModel(string? RequestURL, float? UsedZoom);

    private sealed record DeviceModel(float? Latitude, float? Longitude);

    private sealed record WindowModel(string? Antialiasing);
}

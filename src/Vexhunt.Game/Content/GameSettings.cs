using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Content;

/// <summary>
/// The stored values of the editor-set assets and of the simulated device, read before the first scene is built.
/// No secret belongs here: tokens live in the player's protected preferences only.
/// </summary>
public sealed class GameSettings
{
    public const float DefaultLatitude = 46.4983f;
    public const float DefaultLongitude = 11.3548f;

    public LoggerSettings Logger { get; } = DefaultLoggerSettings();

    public NetworkData Network { get; } = new();

    public MapGraphData Map { get; } = new();

    /// <summary>Where the simulated device stands when the game starts.</summary>
    public float StartLatitude { get; set; } = DefaultLatitude;

    public float StartLongitude { get; set; } = DefaultLongitude;

    /// <summary>Seed of the engine's random generator; none gives a new game every run.</summary>
    public int? Seed { get; set; }

    /// <summary>What <see cref="Antialiasing"/> may be: no multisampling, or four samples a pixel.</summary>
    public static readonly IReadOnlyList<string> AntialiasingModes = ["off", "4x"];

    /// <summary>
    /// Multisampling of the game window. None chosen: four samples on a graphics card, where they look best and cost
    /// little, and none on a software renderer, where they cost about half the frame.
    /// </summary>
    public string? Antialiasing { get; set; }

    /// <summary>Whether the in-game console shows from the start (a developer's choice; F1 shows it any time).</summary>
    public bool ShowConsole { get; set; }

    /// <summary>
    /// Everything on and collected, except the lines that would bury the rest: every TCP buffer, the location poll
    /// every second and the whole map reply text.
    /// </summary>
    public static LoggerSettings DefaultLoggerSettings()
    {
        var settings = new LoggerSettings();
        settings.EnableAll();
        settings.NetworkTCPBufferView = false;
        settings.GeoService = false;
        settings.DataFetcher = false;
        return settings;
    }

    /// <summary>Takes the command-line values that are set; returns one message about those that are wrong, or null.</summary>
    public string? Apply(SettingsOverrides overrides)
    {
        var problems = new SettingsProblems("Command line", "Such options are ignored.");
        var setup = Network.SetupFor(Network.Release);
        if (overrides.ServerIp is { } ip)
        {
            problems.Take(SettingsRules.ServerAddress("--server-ip", ip, out var address), () => setup.Ip = address);
        }
        if (overrides.HttpPort is { } http)
        {
            problems.Take(SettingsRules.Port("--http-port", http), () => setup.PortHTTP = http);
        }
        if (overrides.TcpPort is { } tcp)
        {
            problems.Take(SettingsRules.Port("--tcp-port", tcp), () => setup.PortTCP = tcp);
        }
        if (overrides.MapUrl is { } url)
        {
            problems.Take(SettingsRules.MapUrl("--map-url", url), () => Map.RequestURL = url);
        }
        if (overrides.Latitude is { } lat)
        {
            problems.Take(SettingsRules.Latitude("--lat", lat), () => StartLatitude = lat);
        }
        if (overrides.Longitude is { } lon)
        {
            problems.Take(SettingsRules.Longitude("--lon", lon), () => StartLongitude = lon);
        }
        if (overrides.Seed is { } seed)
        {
            Seed = seed;
        }
        return problems.Message;
    }
}

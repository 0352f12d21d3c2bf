using System.Globalization;
using Vexhunt.Game.Showcase;

namespace Vexhunt.Desktop;

/// <summary>The result of reading the command line: options, or the one message that says what was wrong.</summary>
public readonly record struct ParsedOptions(DesktopOptions? Options, string? Error);

/// <summary>Reads the command line. Every value is checked here, so the game never starts on a bad one.</summary>
public static class DesktopOptionsParser
{
    public const string Usage = """
        Usage: Vexhunt [options]
          --help                      show this help and exit
          --profile DIR               player profile folder (default: the user's data folder, vexhunt)
          --window WxH                window size in pixels, e.g. 540x960 (default: a phone shape fitted to the screen)
          --servers embedded|none     run the servers inside the game (default) or use servers elsewhere
          --server-ip ADDRESS         address of the servers (needed with --servers none)
          --http-port N               account web API port
          --tcp-port N                game server port
          --map-url TEMPLATE          map request URL; {0} latitude, {1} longitude, {2} zoom, {3} type
          --map-file FILE.osm         OpenStreetMap file for the embedded map server
          --lat DEGREES               start latitude of the simulated device
          --lon DEGREES               start longitude of the simulated device
          --gpx FILE                  replay a GPX track on the simulated device
          --seed N                    seed of the random generator
          --debug-widgets FILE        keep writing the widgets' and labels' screen rectangles and the tap targets' points to FILE (JSON)
          --screenshot-after S PATH   save one screenshot after S seconds, then keep running
          --fps                       print the frame rate every few seconds
          --debug-commands FILE       run commands written to FILE (stop-game-server), for test tools
          --scene NAME|list           open one screen with fixed data and no account or game server; list names them
        """;

    public static ParsedOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Next(string what)
            {
                if (i + 1 >= args.Count)
                {
                    throw new OptionException($"{name} needs {what}.");
                }
                return args[++i];
            }
            try
            {
                options = name switch
                {
                    "--help" or "-h" => options with { ShowHelp = true },
                    "--profile" => options with { ProfileDirectory = Path.GetFullPath(NonEmpty(name, Next("a folder"))) },
                    "--window" => WithWindow(options, name, Next("a size such as 540x960")),
                    "--servers" => options with { Servers = ServerModeOf(name, Next("embedded or none")) },
                    "--server-ip" => options with { ServerIp = Host(name, Next("an address")) },
                    "--http-port" => options with { HttpPort = Port(name, Next("a port number")) },
                    "--tcp-port" => options with { TcpPort = Port(name, Next("a port number")) },
                    "--map-url" => options with { MapUrl = MapUrl(name, Next("a URL template")) },
                    "--map-file" => options with { MapFile = ExistingFile(name, Next("a file")) },
                    "--lat" => options with { Latitude = Degrees(name, Next("degrees"), 90) },
                    "--lon" => options with { Longitude = Degrees(name, Next("degrees"), 180) },
                    "--gpx" => options with { GpxFile = ExistingFile(name, Next("a file")) },
                    "--seed" => options with { Seed = Integer(name, Next("a whole number")) },
                    "--debug-widgets" => options with { DebugWidgetsFile = Path.GetFullPath(NonEmpty(name, Next("a file"))) },
                    "--screenshot-after" => options with { ScreenshotAfter = Screenshot(name, Next("seconds"), Next("a file")) },
                    "--fps" => options with { ShowFrameRate = true },
                    "--debug-commands" => options with { DebugCommandsFile = Path.GetFullPath(NonEmpty(name, Next("a file"))) },
                    "--scene" => options with { Scene = SceneName(name, Next("a scene name or list")) },
                    _ => throw new OptionException($"Unknown option: {name}"),
                };
            }
            catch (OptionException ex)
            {
                return new ParsedOptions(null, ex.Message);
            }
            catch (ArgumentException)
            {
                return new ParsedOptions(null, $"{name}: \"{args[i]}\" is not a usable path.");
            }
        }
        if (options.Servers == ServerMode.None && options.ServerIp is null)
        {
            return new ParsedOptions(null, "--servers none needs --server-ip ADDRESS.");
        }
        return new ParsedOptions(options, null);
    }

    private static DesktopOptions WithWindow(DesktopOptions options, string name, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2 || !TryInt(parts[0], out var w) || !TryInt(parts[1], out var h) || w is < 100 or > 16384 || h is < 100 or > 16384)
        {
            throw new OptionException($"{name} takes WIDTHxHEIGHT between 100 and 16384 pixels, e.g. 540x960 (got \"{value}\").");
        }
        return options with { WindowWidth = w, WindowHeight = h };
    }

    private static ServerMode ServerModeOf(string name, string value) => value switch
    {
        "embedded" => ServerMode.Embedded,
        "none" => ServerMode.None,
        _ => throw new OptionException($"{name} takes embedded or none (got \"{value}\")."),
    };

    private static string Host(string name, string value) =>
        Uri.CheckHostName(value) is UriHostNameType.IPv4 or UriHostNameType.IPv6 or UriHostNameType.Dns
            ? value
            : throw new OptionException($"{name} takes an IP address or host name (got \"{value}\").");

    private static int Port(string name, string value) =>
        TryInt(value, out var port) && port is >= 1 and <= 65535
            ? port
            : throw new OptionException($"{name} takes a port number from 1 to 65535 (got \"{value}\").");

    private static string MapUrl(string name, string value)
    {
        try
        {
            var sample = string.Format(CultureInfo.InvariantCulture, value, 55.75f, 37.62f, 4f, "way");
            if (Uri.TryCreate(sample, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                return value;
            }
        }
        catch (FormatException)
        {
        }
        throw new OptionException($"{name} takes an http:// or https:// URL template with {{0}} to {{3}} at most (got \"{value}\").");
    }

    private static string ExistingFile(string name, string value)
    {
        var path = Path.GetFullPath(NonEmpty(name, value));
        return File.Exists(path) ? path : throw new OptionException($"{name}: no such file: {path}");
    }

    private static float Degrees(string name, string value, float limit) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees) && MathF.Abs(degrees) <= limit
            ? degrees
            : throw new OptionException($"{name} takes degrees from -{limit} to {limit} (got \"{value}\").");

    private static int Integer(string name, string value) =>
        TryInt(value, out var number) ? number : throw new OptionException($"{name} takes a whole number (got \"{value}\").");

    private static TimedScreenshot Screenshot(string name, string seconds, string path) =>
        double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? new TimedScreenshot(s, Path.GetFullPath(NonEmpty(name, path)))
            : throw new OptionException($"{name} takes a number of seconds and a file (got \"{seconds}\").");

    private static string SceneName(string name, string value) =>
        value == "list" || ShowcaseCatalog.Find(value) is not null
            ? value
            : throw new OptionException($"{name}: no scene named \"{value}\"; --scene list names them.");

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{name} needs a value.") : value;

    private static bool TryInt(string value, out int number) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    private sealed class OptionException(string message) : Exception(message);
}

/*
 * Turns the command line into a DesktopOptions, or into one message saying what is wrong with it.
 * Parse builds a DesktopCommandLine, whose option fields pair a name with a reader method, and
 * lets System.CommandLine split the arguments. While it parses, each reader converts and checks
 * its own value and returns either the value or a problem, and a problem becomes a parse error.
 * Once there are no errors, Read copies the values into the options record, and Parse checks the
 * one rule that spans two options. The readers leave shared rules to SettingsRules, and bench
 * limits come from FrameBench.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vexhunt.Desktop.Automation;
using Vexhunt.Game.Content;
using Vexhunt.Game.Showcase;

namespace Vexhunt.Desktop;

/// <summary>The result of reading the command line: options, or the one message that says what was wrong.</summary>
public readonly record struct ParsedOptions(DesktopOptions? Options, string? Error);

/// <summary>
/// Reads the command line (values may follow their option after a space or an equals sign, as for the servers).
/// Every value is checked here, with the same rules as the settings file, so the game never starts on a bad one.
/// </summary>
public static class DesktopOptionsParser
{
    /// <summary>The exit code of a command line that cannot be used; the servers answer such a line with it too.</summary>
    public const int UsageExitCode = 1;

    /// <summary>
    /// Nothing generates this text from the declared options, so a new option or a changed limit
    /// has to be written here as well. The literal is not interpolated: {0} to {3} reach the reader
    /// as they stand, and the figures 25, 20 and 600 are typed by hand, whereas the error messages
    /// of the bench options take theirs from FrameBench. The indentation of the closing quotes is
    /// cut from each line.
    /// </summary>
    public const string Usage = """
        Usage: Vexhunt [options]
          --help                      show this help and exit
          --profile DIR               player profile folder (default: the user's data folder, vexhunt)
          --window WxH                window size in pixels, e.g. 540x960 (default: a phone shape fitted to the screen)
          --servers embedded|own|none run the servers inside the game (default; meets the servers of another game
                                      on this machine), always this game's own, or use servers elsewhere
          --server-ip ADDRESS         IPv4 address or host name of the servers (needed with --servers none)
          --http-port N               account web API port
          --tcp-port N                game server port
          --map-port N                map-data server port with --servers none (default 8080)
          --map-url TEMPLATE          map request URL; {0} latitude, {1} longitude, {2} zoom, {3} type, e.g.
                                      http://maps.example.org:8080/location/?lat={0}&lon={1}&zoom={2}&type={3}
          --map-file FILE.osm         OpenStreetMap file for the embedded map server
          --lat DEGREES               start latitude of the simulated device
          --lon DEGREES               start longitude of the simulated device
          --gpx FILE                  replay a GPX track on the simulated device
          --seed N                    seed of the random generator
          --console                   show the in-game console from the start (F1 shows and hides it)
          --hidden                    on a server with a shared world, other players do not see you
          --log-ticks                 also print the once-a-second location and keep-alive lines
          --debug-widgets FILE        keep writing the widgets' and labels' screen rectangles and the tap targets' points to FILE (JSON)
          --screenshot-after S PATH   save one screenshot after S seconds, then keep running
          --fps                       print the frame rate every few seconds
          --debug-commands FILE       run commands written to FILE (stop-game-server), for test tools
          --scene NAME|list           open one screen with fixed data and no account or game server; list names them
          --bench-frames ZOOM         sign in, stand, walk across 25 chunk borders with chunks of map zoom ZOOM
                                      (4 is the default chunk, 2.25 about 5,000 ways), print frame figures, exit
          --bench-uncapped            with --bench-frames: no frame-rate cap, so frame times show what a frame costs
          --bench-jit                 with --bench-frames: list what the main thread compiled in the first chunk's slowest frames
          --bench-plain-map           with --bench-frames: draw no land use and no street names, to weigh what they cost
          --bench-replacements N      with --bench-frames: end after N chunk replacements (1 to 25) instead of 25
          --bench-stand S             with --bench-frames: stand S seconds (20 to 600) instead of 20 before walking,
                                      for a longer standing window
          --msaa off|4x               multisampling of the window (default: the settings file's, else off on a software renderer and 4x elsewhere)
        """;

    /// <summary>What a command line that cannot be used gets: the one problem, and where the rest is told.</summary>
    public static string UsageError(string problem) => $"{problem.TrimEnd().TrimEnd('.')}; see --help.";

    /// <summary>
    /// Exactly one half of the result is set: options with a null error, or null options with a
    /// message. Bad input is reported through the result, so a caller tests Error or Options before
    /// going on.
    /// </summary>
    public static ParsedOptions Parse(IReadOnlyList<string> args)
    {
        // Values are looked up by option object, not by name, so the same instance that built the
        // command has to read the result.
        var line = new DesktopCommandLine();
        var result = line.Command.Parse(args.ToArray());
        if (result.Errors.Count > 0)
        {
            // Several values can be wrong at once, but the first problem alone is passed on.
            // Returning here also means that Read does not run on values whose reader failed.
            return new ParsedOptions(null, result.Errors[0].Message);
        }
        // The two options may come in either order, so their combination can be judged only after
        // both are read. "--servers none" by itself fails here, while "--server-ip" without it
        // passes.
        var options = line.Read(result);
        return options is { Servers: ServerMode.None, ServerIp: null }
            ? new ParsedOptions(null, "--servers none needs --server-ip ADDRESS.")
            : new ParsedOptions(options, null);
    }

    /// <summary>The options and how each value is read and checked.</summary>
    private sealed class DesktopCommandLine
    {
        /// <summary>
        /// Plain bool options need no value: the bare name gives true, and absence gives false.
        /// </summary>
        private readonly Option<bool> _help = new("--help", "-h");
        private readonly Option<string?> _profile = Value("--profile", FullPath);
        private readonly Option<(int, int)?> _window = Value<(int, int)?>("--window", Window);
        /// <summary>
        /// Not nullable, unlike most options here that take a value: when it is absent, GetValue
        /// gives the enum's zero value, which is Embedded, the same default as in DesktopOptions.
        /// Putting another member first in ServerMode would change what a bare command line starts.
        /// </summary>
        private readonly Option<ServerMode> _servers = Value("--servers", ServerModeOf);
        private readonly Option<string?> _serverIp = Value("--server-ip", ServerAddress);
        private readonly Option<int?> _httpPort = Value("--http-port", Port);
        private readonly Option<int?> _tcpPort = Value("--tcp-port", Port);
        private readonly Option<int?> _mapPort = Value("--map-port", Port);
        private readonly Option<string?> _mapUrl = Value("--map-url", MapUrl);
        private readonly Option<string?> _mapFile = Value("--map-file", ExistingFile);
        private readonly Option<float?> _latitude = Value("--lat", Latitude);
        private readonly Option<float?> _longitude = Value("--lon", Longitude);
        private readonly Option<string?> _gpx = Value("--gpx", ExistingFile);
        private readonly Option<int?> _seed = Value("--seed", WholeNumber);
        private readonly Option<bool> _console = new("--console");
        private readonly Option<bool> _hidden = new("--hidden");
        private readonly Option<bool> _logTicks = new("--log-ticks");
        private readonly Option<string?> _debugWidgets = Value("--debug-widgets", FullPath);
        /// <summary>
        /// The one option with two values. The arity of exactly two is what allows Screenshot to
        /// index both tokens, and AllowMultipleArgumentsPerToken lets both follow a single
        /// "--screenshot-after", as in "--screenshot-after 5 shot.png".
        /// </summary>
        private readonly Option<TimedScreenshot?> _screenshot = new("--screenshot-after")
        {
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
            CustomParser = Screenshot,
        };
        private readonly Option<bool> _fps = new("--fps");
        private readonly Option<string?> _debugCommands = Value("--debug-commands", FullPath);
        private readonly Option<string?> _scene = Value("--scene", SceneName);
        private readonly Option<float?> _benchFrames = Value("--bench-frames", Zoom);
        private readonly Option<bool> _benchUncapped = new("--bench-uncapped");
        private readonly Option<bool> _benchJit = new("--bench-jit");
        private readonly Option<bool> _benchPlainMap = new("--bench-plain-map");
        private readonly Option<int?> _benchReplacements = Value("--bench-replacements", Replacements);
        private readonly Option<int?> _benchStand = Value("--bench-stand", StandSeconds);
        private readonly Option<string?> _msaa = Value("--msaa", Antialiasing);

        public DesktopCommandLine()
        {
            // A plain Command, unlike RootCommand, brings no help option of its own, so --help is
            // the one declared above. Field initializers run before this body, so the options
            // exist by now. An option left out of this list is unknown to the parser, even if it
            // has a field and a line in Read.
            Command = new Command("Vexhunt")
            {
                _help, _profile, _window, _servers, _serverIp, _httpPort, _tcpPort, _mapPort, _mapUrl, _mapFile, _latitude,
                _longitude, _gpx, _seed, _console, _hidden, _logTicks, _debugWidgets, _screenshot, _fps, _debugCommands, _scene,
                _benchFrames, _benchUncapped, _benchJit, _benchPlainMap, _benchReplacements, _benchStand, _msaa,
            };
        }

        public Command Command { get; }

        /// <summary>
        /// Expects a result without errors. An absent option gives null, or false for a flag, and
        /// the initializer then overwrites the record's own default with it. Options whose default
        /// is something else therefore need it restated, as the two bench counts do with ??.
        /// </summary>
        public DesktopOptions Read(ParseResult result)
        {
            var window = result.GetValue(_window);
            var options = new DesktopOptions
            {
                ShowHelp = result.GetValue(_help),
                WindowWidth = window?.Item1,
                WindowHeight = window?.Item2,
                Servers = result.GetValue(_servers),
                ServerIp = result.GetValue(_serverIp),
                HttpPort = result.GetValue(_httpPort),
                TcpPort = result.GetValue(_tcpPort),
                MapPort = result.GetValue(_mapPort),
                MapUrl = result.GetValue(_mapUrl),
                MapFile = result.GetValue(_mapFile),
                Latitude = result.GetValue(_latitude),
                Longitude = result.GetValue(_longitude),
                GpxFile = result.GetValue(_gpx),
                Seed = result.GetValue(_seed),
                ShowConsole = result.GetValue(_console),
                HideFromOthers = result.GetValue(_hidden),
                LogEveryTick = result.GetValue(_logTicks),
                DebugWidgetsFile = result.GetValue(_debugWidgets),
                ScreenshotAfter = result.GetValue(_screenshot),
                ShowFrameRate = result.GetValue(_fps),
                DebugCommandsFile = result.GetValue(_debugCommands),
                Scene = result.GetValue(_scene),
                BenchFramesZoom = result.GetValue(_benchFrames),
                BenchUncapped = result.GetValue(_benchUncapped),
                BenchJit = result.GetValue(_benchJit),
                BenchPlainMap = result.GetValue(_benchPlainMap),
                BenchReplacements = result.GetValue(_benchReplacements) ?? FrameBench.Replacements,
                BenchStandSeconds = result.GetValue(_benchStand) ?? FrameBench.StandSeconds,
                Antialiasing = result.GetValue(_msaa),
            };
            // The profile folder has a computed, non-null default, so it is replaced only when the
            // option was given. Setting it in the initializer would overwrite that default with
            // null.
            return result.GetValue(_profile) is { } profile ? options with { ProfileDirectory = profile } : options;
        }
    }

    /// <summary>
    /// Builds an option that takes one value from a reader, which gets the option's name for its
    /// messages and returns the value with a null problem, or a problem. T is inferred from the
    /// reader in most uses, so a reader returning int? makes the option nullable and absence
    /// visible as null.
    /// </summary>
    private static Option<T> Value<T>(string name, Func<string, string, (T Value, string? Problem)> read) => new(name)
    {
        CustomParser = result =>
        {
            // Single relies on the option holding exactly one token, which is the library's
            // default arity for these value types. An option with more values needs its own
            // parser, as Screenshot is.
            var (value, problem) = read(name, result.Tokens.Single().Value);
            if (problem is not null)
            {
                // The error lands in the parse result's Errors, where Parse finds it. The value
                // returned below then goes unused.
                result.AddError(problem);
            }
            return value;
        },
    };

    /// <summary>
    /// Makes the path absolute against the working directory at parse time, so a later change of
    /// directory does not move it: "shots" given in /home/p becomes /home/p/shots. Whether anything
    /// exists there is not checked.
    /// </summary>
    private static (string?, string?) FullPath(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return (null, $"{name} needs a value.");
        }
        try
        {
            return (Path.GetFullPath(value), null);
        }
        catch (ArgumentException)
        {
            return (null, $"{name}: \"{value}\" is not a usable path.");
        }
    }

    /// <summary>
    /// Splits at either case of x and needs exactly two whole numbers, both from 100 to 16384.
    /// "540x960" gives (540, 960); "540x" fails on its empty second part, "1x2x3" on having three
    /// parts, and "99x960" on the range.
    /// </summary>
    private static ((int, int)?, string?) Window(string name, string value)
    {
        var parts = value.Split('x', 'X');
        return parts.Length == 2 && TryInt(parts[0], out var w) && TryInt(parts[1], out var h) && w is >= 100 and <= 16384 && h is >= 100 and <= 16384
            ? ((w, h), null)
            : (null, $"{name} takes WIDTHxHEIGHT between 100 and 16384 pixels, e.g. 540x960 (got \"{value}\").");
    }

    /// <summary>
    /// The match is case-sensitive, so "Own" is refused. Embedded in the last arm merely fills the
    /// tuple, as ServerMode cannot be null; the problem beside it makes Parse fail.
    /// </summary>
    private static (ServerMode, string?) ServerModeOf(string name, string value) => value switch
    {
        "embedded" => (ServerMode.Embedded, null),
        "own" => (ServerMode.Own, null),
        "none" => (ServerMode.None, null),
        _ => (ServerMode.Embedded, $"{name} takes embedded, own or none (got \"{value}\")."),
    };

    /// <summary>
    /// Stores the address that the rule hands back, not the text as typed. Here as in the other
    /// readers, a null from SettingsRules means the value passed, and the full stop is added to its
    /// message.
    /// </summary>
    private static (string?, string?) ServerAddress(string name, string value) =>
        SettingsRules.ServerAddress(name, value, out var address) is { } problem ? (null, problem + ".") : (address, null);

    /// <summary>
    /// Text that is no int gets the first message, and so does a number too large for one, such as
    /// 99999999999. A number like 70000 does parse, and is left to the rule.
    /// </summary>
    private static (int?, string?) Port(string name, string value) =>
        !TryInt(value, out var port) ? (null, $"{name} must be a port from 1 to 65535, not \"{value}\".")
        : SettingsRules.Port(name, port) is { } problem ? (null, problem + ".")
        : (port, null);

    private static (string?, string?) MapUrl(string name, string value) =>
        SettingsRules.MapUrl(name, value) is { } problem ? (null, problem + ".") : (value, null);

    /// <summary>
    /// A problem with the path itself is passed on before the disk is looked at. File.Exists is
    /// false for a folder, so a folder is refused too, and the message shows the absolute path that
    /// was tried.
    /// </summary>
    private static (string?, string?) ExistingFile(string name, string value)
    {
        var (path, problem) = FullPath(name, value);
        return path is null ? (null, problem) : File.Exists(path) ? (path, null) : (null, $"{name}: no such file: {path}");
    }

    private static (float?, string?) Latitude(string name, string value) => Degrees(name, value, SettingsRules.Latitude);

    private static (float?, string?) Longitude(string name, string value) => Degrees(name, value, SettingsRules.Longitude);

    /// <summary>
    /// The invariant culture makes "52.5" mean the same on every system; "52,5" is refused, since
    /// this number style allows no group separators. "NaN" and "Infinity" do parse as floats, so it
    /// is the rule that has to judge them.
    /// </summary>
    private static (float?, string?) Degrees(string name, string value, Func<string, float, string?> rule) =>
        !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees) ? (null, $"{name} takes degrees (got \"{value}\").")
        : rule(name, degrees) is { } problem ? (null, problem + ".")
        : (degrees, null);

    /// <summary>
    /// The word "list" passes through unchanged as the scene's name, so whoever uses the Scene
    /// option has to tell it from a real scene.
    /// </summary>
    private static (string?, string?) SceneName(string name, string value) =>
        value == "list" || ShowcaseCatalog.Find(value) is not null
            ? (value, null)
            : (null, $"{name}: no scene named \"{value}\"; --scene list names them.");

    private static (float?, string?) Zoom(string name, string value) =>
        !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var zoom) ? (null, $"{name} takes a map zoom, e.g. 2.25 (got \"{value}\").")
        : SettingsRules.Zoom(name, zoom) is { } problem ? (null, problem + ".")
        : (zoom, null);

    private static (string?, string?) Antialiasing(string name, string value) =>
        SettingsRules.Antialiasing(name, value) is { } problem ? (null, problem + ".") : (value, null);

    /// <summary>
    /// The upper limit is also the default, so the option can only shorten the run.
    /// </summary>
    private static (int?, string?) Replacements(string name, string value) =>
        TryInt(value, out var count) && count is >= 1 and <= FrameBench.Replacements
            ? (count, null)
            : (null, $"{name} takes a whole number from 1 to {FrameBench.Replacements} (got \"{value}\").");

    /// <summary>
    /// The lower limit is also the default, so the option can only lengthen the standing time.
    /// </summary>
    private static (int?, string?) StandSeconds(string name, string value) =>
        TryInt(value, out var seconds) && seconds is >= FrameBench.StandSeconds and <= FrameBench.LongestStandSeconds
            ? (seconds, null)
            : (null, $"{name} takes a whole number of seconds from {FrameBench.StandSeconds} to {FrameBench.LongestStandSeconds} (got \"{value}\").");

    /// <summary>
    /// Takes the whole int range, negative numbers included; 2147483648 is one too many and is
    /// refused.
    /// </summary>
    private static (int?, string?) WholeNumber(string name, string value) =>
        TryInt(value, out var number) ? (number, null) : (null, $"{name} takes a whole number (got \"{value}\").");

    /// <summary>
    /// The path is checked first, so its message wins when both values are bad. Zero seconds is
    /// accepted. NaN fails the comparison with 0, while positive infinity passes it and is stopped
    /// by IsFinite.
    /// </summary>
    private static TimedScreenshot? Screenshot(ArgumentResult result)
    {
        var seconds = result.Tokens[0].Value;
        var (path, problem) = FullPath("--screenshot-after", result.Tokens[1].Value);
        if (problem is null && double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s))
        {
            // A null problem from FullPath comes with a non-null path, which is what the ! relies
            // on.
            return new TimedScreenshot(s, path!);
        }
        result.AddError(problem ?? $"--screenshot-after takes a number of seconds and a file (got \"{seconds}\").");
        return null;
    }

    /// <summary>
    /// Accepts a leading sign and surrounding spaces, so "540 x 960" is a valid window, but no
    /// decimal point or group separator. Overflow gives false, not an exception, so callers answer
    /// it with their ordinary message.
    /// </summary>
    private static bool TryInt(string value, out int number) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
}

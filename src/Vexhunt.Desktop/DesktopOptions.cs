namespace Vexhunt.Desktop;

public enum ServerMode
{
    /// <summary>
    /// The three servers run inside the game process on 127.0.0.1, unless another game's already answer on the usual
    /// ports: then this game plays in that one's world.
    /// </summary>
    Embedded,
    /// <summary>This game's own servers inside its process, on free ports when the usual ones are taken (for tests).</summary>
    Own,
    /// <summary>The game connects to servers elsewhere (--server-ip).</summary>
    None,
}

/// <summary>A screenshot saved once the run has lasted <see cref="Seconds"/>; the game keeps running.</summary>
public readonly record struct TimedScreenshot(double Seconds, string Path);

/// <summary>What the command line asked for; anything not given keeps its default.</summary>
public sealed record DesktopOptions
{
    public bool ShowHelp { get; init; }

    /// <summary>Where preferences, the device key, the last log and screenshots live.</summary>
    public string ProfileDirectory { get; init; } = DefaultProfileDirectory();

    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public ServerMode Servers { get; init; } = ServerMode.Embedded;

    public string? ServerIp { get; init; }

    public int? HttpPort { get; init; }

    public int? TcpPort { get; init; }

    /// <summary>The map-data server's port when the servers run elsewhere.</summary>
    public int? MapPort { get; init; }

    /// <summary>The map request URL template, with {0} latitude, {1} longitude, {2} zoom and {3} type.</summary>
    public string? MapUrl { get; init; }

    public string? MapFile { get; init; }

    public float? Latitude { get; init; }

    public float? Longitude { get; init; }

    public string? GpxFile { get; init; }

    public int? Seed { get; init; }

    /// <summary>Where the screen rectangles of the widgets are written for tools that drive the window.</summary>
    public string? DebugWidgetsFile { get; init; }

    public TimedScreenshot? ScreenshotAfter { get; init; }

    /// <summary>A file that test tools write commands into (such as stopping the embedded game server).</summary>
    public string? DebugCommandsFile { get; init; }

    /// <summary>Open one screen with fixed data instead of the game ("list" lists them).</summary>
    public string? Scene { get; init; }

    /// <summary>Write the frame rate and drawing figures to the console every few seconds.</summary>
    public bool ShowFrameRate { get; init; }

    /// <summary>Run the frame benchmark with chunks of this map zoom, print its figures and exit.</summary>
    public float? BenchFramesZoom { get; init; }

    /// <summary>With the frame benchmark: frames as fast as they can be drawn instead of the game's 45 a second.</summary>
    public bool BenchUncapped { get; init; }

    /// <summary>With the frame benchmark: list the methods the main thread compiled in the first chunk's slowest frames.</summary>
    public bool BenchJit { get; init; }

    /// <summary>With the frame benchmark: the map without land use and street names.</summary>
    public bool BenchPlainMap { get; init; }

    /// <summary>With the frame benchmark: the chunk replacements after which it ends (the route holds 25).</summary>
    public int BenchReplacements { get; init; } = Automation.FrameBench.Replacements;

    /// <summary>With the frame benchmark: how long the player stands before walking, the first chunk's load included.</summary>
    public int BenchStandSeconds { get; init; } = Automation.FrameBench.StandSeconds;

    /// <summary>Multisampling of the window, overriding the settings file.</summary>
    public string? Antialiasing { get; init; }

    /// <summary>Show the in-game console from the start.</summary>
    public bool ShowConsole { get; init; }

    /// <summary>On a server with a shared world, stay off the other players' maps.</summary>
    public bool HideFromOthers { get; init; }

    /// <summary>Print the once-a-second location poll and keep-alive lines too.</summary>
    public bool LogEveryTick { get; init; }

    /// <summary>The per-user data folder of the platform, e.g. ~/.local/share/vexhunt.</summary>
    public static string DefaultProfileDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "vexhunt");
}

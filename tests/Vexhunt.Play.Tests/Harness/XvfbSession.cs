using System.Diagnostics;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>
/// An X display for windowed tests: the one in $DISPLAY, or a private Xvfb on a free display number. Without
/// either the tests are skipped, unless VEXHUNT_REQUIRE_WINDOW=1 (CI), where they fail instead.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    public const string RequireVariable = "VEXHUNT_REQUIRE_WINDOW";
    private const string Screen = "720x1280x24";
    private readonly Process? _server;
    private bool _disposed;

    private XvfbSession(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    public string Display { get; }

    /// <summary>True when this session started its own Xvfb, which <see cref="Dispose"/> then ends.</summary>
    public bool OwnsServer => _server is not null;

    public static bool WindowRequired => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable() =>
        HasDisplay() || XvfbPath() is not null ? null : "No X display and no Xvfb: apt-get install xvfb xauth (and xdotool) to run windowed tests.";

    /// <summary>Skips the calling test when there is no display to be had, or fails it when windows are required.</summary>
    public static XvfbSession Open()
    {
        var reason = Unavailable();
        if (reason is not null)
        {
            if (WindowRequired)
            {
                throw new InvalidOperationException($"{RequireVariable}=1 but windowed tests cannot run. {reason}");
            }
            Skip.If(true, reason);
        }
        return HasDisplay() ? new XvfbSession(Environment.GetEnvironmentVariable("DISPLAY")!, null) : StartXvfb();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }

    private static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? XvfbPath() =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Xvfb picks a free display number itself and writes it out (-displayfd): test processes that start displays at
    /// the same time never end up sharing one, which the one that started it would then take away from the other.
    /// </summary>
    private static XvfbSession StartXvfb()
    {
        var server = Process.Start(new ProcessStartInfo(XvfbPath()!, $"-displayfd 1 -screen 0 {Screen} -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        try
        {
            if (number.GetAwaiter().GetResult() is { } line && int.TryParse(line.Trim(), out var display))
            {
                return new XvfbSession($":{display}", server);
            }
        }
        catch (TimeoutException)
        {
        }
        if (!server.HasExited)
        {
            server.Kill();
        }
        server.Dispose();
        throw new InvalidOperationException("Xvfb did not start.");
    }
}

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

    private static XvfbSession StartXvfb()
    {
        for (var number = 90 + Random.Shared.Next(100); number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            var server = Process.Start(new ProcessStartInfo(XvfbPath()!, $":{number} -screen 0 {Screen} -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.OutputDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new XvfbSession($":{number}", server);
                }
                Thread.Sleep(50);
            }
            // Lost a race for this number (or the server failed); try the next one.
            if (!server.HasExited)
            {
                server.Kill();
            }
            server.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any free display number.");
    }
}

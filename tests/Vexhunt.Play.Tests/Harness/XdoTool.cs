using System.Diagnostics;
using System.Globalization;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>
/// Real X input at window-relative pixels, through xdotool. The game reads input once a frame, so a press and its
/// release are sent a few frames apart: sent together they could fall into one frame and never be seen.
/// </summary>
public sealed class XdoTool(string display)
{
    private static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(150);

    public string Display => display;

    public static bool Installed => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.Any(File.Exists);

    /// <summary>The id of the first window titled exactly <paramref name="title"/>, once it is mapped.</summary>
    public string? FindWindow(string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var (code, output) = Run("search", "--onlyvisible", "--name", $"^{title}$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id.Trim();
            }
            Thread.Sleep(200);
        }
        return null;
    }

    public (int Width, int Height) WindowSize(string window)
    {
        var (_, output) = Run("getwindowgeometry", "--shell", window);
        int Value(string key) => int.Parse(output.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal)).Split('=')[1], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    public void MoveTo(string window, int x, int y) => Check(Run("mousemove", "--window", window, Text(x), Text(y)));

    public void Click(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Check(Run("mousedown", "1"));
        Thread.Sleep(Hold);
        Check(Run("mouseup", "1"));
    }

    /// <summary>Presses a key such as "F12", "Return" or "ctrl+v", holding it for a few frames.</summary>
    public void Key(string window, string key)
    {
        Check(Run("windowfocus", "--sync", window));
        Check(Run("keydown", key));
        Thread.Sleep(Hold);
        Check(Run("keyup", key));
    }

    /// <summary>Holds keys down together (such as "shift" and "w") until <paramref name="until"/> holds or the time runs out.</summary>
    public bool HoldKeys(string window, string[] keys, Func<bool> until, TimeSpan timeout)
    {
        Check(Run("windowfocus", "--sync", window));
        foreach (var key in keys)
        {
            Check(Run("keydown", key));
        }
        try
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline && !until())
            {
                Thread.Sleep(100);
            }
            return until();
        }
        finally
        {
            foreach (var key in keys.Reverse())
            {
                Run("keyup", key);
            }
        }
    }

    /// <summary>A picture of the window's contents (24-bit PNG, whatever its colour count).</summary>
    public void Capture(string window, string path)
    {
        var start = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-window", window, "PNG24:" + path })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Check((process.ExitCode, error));
    }

    public void Type(string window, string text)
    {
        Check(Run("windowfocus", "--sync", window));
        Check(Run("type", "--delay", "60", text));
    }

    private (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static void Check((int Code, string Output) result)
    {
        if (result.Code != 0)
        {
            throw new InvalidOperationException($"xdotool failed ({result.Code}): {result.Output}");
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

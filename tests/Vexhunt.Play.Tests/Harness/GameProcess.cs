using System.Diagnostics;
using System.Text;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>The built game started as a player would start it, in a fresh profile of its own that goes with it.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private readonly bool _ownsProfile;

    private GameProcess(Process process, string profile, bool ownsProfile)
    {
        _process = process;
        ProfileDirectory = profile;
        _ownsProfile = ownsProfile;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string ProfileDirectory { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Everything the game printed so far (standard output and error).</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The game's own files: built next to this test assembly by the project reference.</summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Vexhunt.dll");

    public static GameProcess Start(string display, params string[] args)
    {
        var profile = Path.Combine(Path.GetTempPath(), "vexhunt-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        return Launch(display, profile, ownsProfile: true, args);
    }

    /// <summary>Starts the game on a profile that the caller keeps (a second start sees what the first one stored).</summary>
    public static GameProcess StartInProfile(string display, string profile, params string[] args) =>
        Launch(display, profile, ownsProfile: false, args);

    private static GameProcess Launch(string display, string profile, bool ownsProfile, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ExecutablePath);
        start.ArgumentList.Add("--profile");
        start.ArgumentList.Add(profile);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        return new GameProcess(Process.Start(start)!, profile, ownsProfile);
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }
        _process.WaitForExit();
        return true;
    }

    /// <summary>Waits until a file appears (and is no longer growing), or the game ends, or the time runs out.</summary>
    public bool WaitForFile(string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (File.Exists(path) && new FileInfo(path).Length > 0)
            {
                Thread.Sleep(200);
                return true;
            }
            Thread.Sleep(100);
        }
        return File.Exists(path);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        if (!_ownsProfile)
        {
            return;
        }
        try
        {
            Directory.Delete(ProfileDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temporary folder is cleaned by the system later.
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}

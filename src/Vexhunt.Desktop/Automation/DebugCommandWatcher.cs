using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Desktop.Automation;

/// <summary>
/// Runs commands that a test tool writes into a file, so it can make the game meet situations a player can't
/// cause from the window (the game server going away). Only active with --debug-commands.
/// </summary>
internal sealed class DebugCommandWatcher : Component
{
    private const float IntervalSeconds = 0.25f;

    private string _path = "";
    private Func<string, Task>? _run;
    private float _nextCheck;

    public static void Attach(EngineHost host, string path, Func<string, Task> run)
    {
        host.MakeCurrent();
        var go = new GameObject("DebugCommandWatcher") { KeepAcrossScenes = true };
        go.AddComponent(new DebugCommandWatcher { _path = path, _run = run });
    }

    protected override void Update()
    {
        var now = EngineHost.Current.Time.Time;
        if (now < _nextCheck || !File.Exists(_path))
        {
            return;
        }
        _nextCheck = now + IntervalSeconds;
        string command;
        try
        {
            command = File.ReadAllText(_path).Trim();
            File.Delete(_path);
        }
        catch (IOException ex)
        {
            EngineConsole.Info($"Debug command file {_path} cannot be read: {ex.Message}");
            return;
        }
        EngineConsole.Info($"Debug command: {command}");
        _run?.Invoke(command).ContinueWith(
            t => EngineConsole.Info($"Debug command {command} failed: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
    }
}

using System.Text.Json;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Desktop.Automation;

/// <summary>
/// Keeps a JSON file with the screen rectangles (window pixels, y down) of the visible widgets and labels, and the
/// screen points of the scene's tap targets (colliders), rewritten whenever they change, so that a test can click
/// where a button or a creature really is and read what the screen says. The file is replaced whole, never half written.
/// </summary>
public sealed class WidgetRectWriter : Component
{
    private const float IntervalSeconds = 0.2f;
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private string _path = "";
    private string _lastWritten = "";
    private float _nextWrite;
    private bool _failed;

    public static void Attach(EngineHost host, string path)
    {
        host.MakeCurrent();
        var go = new GameObject("WidgetRectWriter") { KeepAcrossScenes = true };
        go.AddComponent(new WidgetRectWriter { _path = path });
    }

    /// <summary>The file's contents for a window size, a list of widgets and labels, and the scene's tap targets.</summary>
    public static string Describe(int width, int height, IEnumerable<WidgetInfo> widgets, IEnumerable<TapTargetInfo> tapTargets) => JsonSerializer.Serialize(new
    {
        Window = new { Width = width, Height = height },
        Widgets = widgets.Select(w => new
        {
            w.Path,
            w.Kind,
            X = w.ScreenRect.X,
            Y = w.ScreenRect.Y,
            Width = w.ScreenRect.Width,
            Height = w.ScreenRect.Height,
            w.Text,
            w.Interactable,
        }),
        TapTargets = tapTargets.Select(t => new { t.Path, X = t.Screen.X, Y = t.Screen.Y, WorldX = t.World.X, WorldY = t.World.Y, WorldZ = t.World.Z }),
    }, Json);

    protected override void Update()
    {
        var host = EngineHost.Current;
        if (_failed || host.Time.Time < _nextWrite)
        {
            return;
        }
        _nextWrite = host.Time.Time + IntervalSeconds;
        var text = Describe(
            host.ScreenWidth, host.ScreenHeight, host.UI.DescribeWidgets(withLabels: true), TapTargetCatalog.Describe(host.Scene, host.ScreenWidth, host.ScreenHeight));
        if (text == _lastWritten)
        {
            return;
        }
        try
        {
            var temporary = _path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, _path, overwrite: true);
            _lastWritten = text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            EngineConsole.Info($"Widget rectangles cannot be written to {_path}: {ex.Message}");
        }
    }
}

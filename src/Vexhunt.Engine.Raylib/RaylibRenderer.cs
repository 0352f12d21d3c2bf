using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Raylib.Drawing;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Engine.UI.Drawing;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Draws a frame into the window: every active camera (the main one first; the first clears the screen with its
/// background, later ones draw over it), then the canvases by sort order. While it lives, <see cref="TextMetrics"/>
/// measures with the font it draws with.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const long SweepEveryFrames = 120;

    private readonly RaylibWindow _window;
    private readonly RenderScan _scan = new();
    private readonly FontLibrary _fonts = new();
    private readonly SpriteTextures _sprites = new();
    private readonly SurfaceShader _shader = new();
    private readonly WorldPass _world;
    private readonly LabelDrawer _labels;
    private readonly UIDrawWalker _ui = new();
    private readonly RaylibUIPainter _painter;
    private readonly RetiredPages _retired = new();
    private readonly DrawRecorder _calls = new();
    private readonly RecordingUIPainter _recordedPainter;
    private long _frame;
    private bool _recordNext;

    public RaylibRenderer(RaylibWindow window)
    {
        _window = window;
        _labels = new LabelDrawer(_fonts);
        _world = new WorldPass(_shader, new DynamicShapes(), _labels, _calls);
        _painter = new RaylibUIPainter(_fonts, _sprites);
        _recordedPainter = new RecordingUIPainter(_painter, _calls);
        _scan.Batcher.PageRetired += _retired.Retire;
        TextMetrics.Measurer = _fonts;
    }

    /// <summary>Figures of the last frame, for performance checks.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>The raylib calls of the last frame drawn after <see cref="RecordNextFrame"/>; valid until the next frame.</summary>
    public IReadOnlyList<Action>? Recording { get; private set; }

    /// <summary>Keeps the next frame's raylib calls in <see cref="Recording"/>.</summary>
    public void RecordNextFrame() => _recordNext = true;

    public void Render(SceneGraph scene)
    {
        _frame++;
        if (_recordNext)
        {
            _recordNext = false;
            _calls.Start();
        }
        _fonts.BeginFrame();
        var scanStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var pausedBefore = GC.GetTotalPauseDuration();
        _scan.Run(scene);
        var scanTime = System.Diagnostics.Stopwatch.GetElapsedTime(scanStarted);
        var scanPause = GC.GetTotalPauseDuration() - pausedBefore;
        var width = _window.Width;
        var height = _window.Height;
        var submitStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var uploadedBefore = GpuGeometry.BytesUploaded;
        Rl.BeginDrawing();
        if (_scan.Cameras.Count == 0)
        {
            _calls.Call(static () => Rl.ClearBackground(Raylib_cs.Color.Black));
        }
        var drawCalls = 0;
        var groundDrawCalls = 0;
        var groundTime = TimeSpan.Zero;
        var labelTime = TimeSpan.Zero;
        for (var i = 0; i < _scan.Cameras.Count; i++)
        {
            var camera = _scan.Cameras[i];
            if (i == 0)
            {
                _calls.Call(camera.BackgroundColor.ToRaylib(), static color => Rl.ClearBackground(color));
            }
            _world.Draw(camera, _scan, width, height, _frame);
            drawCalls += _world.DrawCalls;
            groundDrawCalls += _world.GroundDrawCalls;
            groundTime += _world.GroundTime;
            labelTime += _world.LabelTime;
        }
        _ui.Draw(_scan.Canvases, _recordedPainter, (float)Rl.GetTime());
        Recording = _calls.Stop();
        _retired.Release();
        _window.CaptureIfRequested();
        var submitTime = System.Diagnostics.Stopwatch.GetElapsedTime(submitStarted);
        Rl.EndDrawing();
        LastFrame = new RenderStats(drawCalls, _scan.Batcher.ItemCount, _scan.Batcher.Groups.Count, _labels.DrawnLastFrame, scanTime, scanPause, submitTime)
        {
            GroundDrawCalls = groundDrawCalls,
            GroundTime = groundTime,
            LabelTime = labelTime,
            UploadedBytes = GpuGeometry.BytesUploaded - uploadedBefore,
        };
        if (_frame % SweepEveryFrames == 0)
        {
            _world.Sweep(_frame);
            _labels.Forget(label => label.IsDestroyed);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(TextMetrics.Measurer, _fonts))
        {
            TextMetrics.Measurer = UI.Typesetting.ApproximateTextMeasurer.Instance;
        }
        _scan.Batcher.RetireDropped();
        _scan.Batcher.PageRetired -= _retired.Retire;
        foreach (var page in _scan.Batcher.Groups.SelectMany(g => g.Pages))
        {
            _retired.Retire(page);
        }
        _retired.Release(all: true);
        _world.Dispose();
        _shader.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
    }
}

/// <summary>
/// Draw calls, merged renderers, merged groups and labels drawn in one frame, the time its scene scan took (and the
/// collector's pauses within it) and the time from the start of drawing to the buffer swap (culling, uploads, the
/// widget walk and the raylib calls), with the ground's and the labels' parts of it and the bytes uploaded.
/// </summary>
public readonly record struct RenderStats(int DrawCalls, int BatchedRenderers, int BatchGroups, int Labels, TimeSpan ScanTime, TimeSpan ScanPause, TimeSpan SubmitTime)
{
    /// <summary>The draw calls of the ground drawn under the scene, of <see cref="DrawCalls"/>.</summary>
    public int GroundDrawCalls { get; init; }

    public TimeSpan GroundTime { get; init; }

    public TimeSpan LabelTime { get; init; }

    /// <summary>Geometry sent to the graphics card while drawing: merged pages that grew, meshes and lines that changed.</summary>
    public long UploadedBytes { get; init; }
}

using System.Diagnostics;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// The renderer's raylib calls go through here. While recording, each call is also kept, so the frame can be drawn
/// again with nothing but those calls: no scan, no culling, no uploads, no widget walk. A recording holds the
/// graphics-card meshes and labels of its frame and is only valid until the next frame runs.
/// </summary>
internal sealed class DrawRecorder
{
    private List<Action>? _calls;

    public bool Recording => _calls is not null;

    public void Start() => _calls = new List<Action>();

    /// <summary>The calls kept since <see cref="Start"/>; null when nothing was recorded.</summary>
    public IReadOnlyList<Action>? Stop()
    {
        var calls = _calls;
        _calls = null;
        return calls;
    }

    public void Call(Action call)
    {
        call();
        _calls?.Add(call);
    }

    /// <summary>A call with its arguments; pass a static lambda so that a frame that is not recorded allocates nothing.</summary>
    public void Call<T>(T state, Action<T> call)
    {
        call(state);
        if (_calls is { } calls)
        {
            Keep(calls, state, call);
        }
    }

    /// <summary>
    /// Apart from <see cref="Call{T}"/>: a lambda over a method's parameters makes its closure when the method starts,
    /// so it would cost every call, recorded or not.
    /// </summary>
    private static void Keep<T>(List<Action> calls, T state, Action<T> call) => calls.Add(() => call(state));

    /// <summary>
    /// Draws a recording again <paramref name="frames"/> times, each in a frame of its own;
    /// <paramref name="beforeSwap"/> runs at the end of each (where a screenshot is taken).
    /// </summary>
    public static RedrawnFrame[] Redraw(IReadOnlyList<Action> calls, int frames, Action beforeSwap)
    {
        var redrawn = new RedrawnFrame[frames];
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            Rl.BeginDrawing();
            foreach (var call in calls)
            {
                call();
            }
            var submitted = Stopwatch.GetTimestamp();
            beforeSwap();
            Rl.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            redrawn[i] = new RedrawnFrame(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, Stopwatch.GetElapsedTime(last, submitted).TotalMilliseconds);
            last = now;
        }
        return redrawn;
    }
}

using System.Collections;
using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Engine.Routines;

/// <summary>
/// Resumes routines once per frame, after the per-frame hooks. A routine that throws ends alone and is reported;
/// a routine that ends, fails or is stopped is disposed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<RoutineHandle> _running = new();

    /// <summary>The routines a tick resumes, taken before it starts: a step may start or stop others. Kept, so a tick allocates nothing.</summary>
    private readonly List<RoutineHandle> _ticking = new();

    public int Count => _running.Count;

    /// <summary>Starts a routine; its first step runs at once, inside this call.</summary>
    public RoutineHandle Start(IEnumerator body, float now, string? name = null, object? owner = null)
    {
        var handle = new RoutineHandle(body, name, owner);
        if (Step(handle, now))
        {
            _running.Add(handle);
        }
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is null)
        {
            return;
        }
        handle.Stop();
        _running.Remove(handle);
    }

    /// <summary>Stops every routine started for <paramref name="owner"/> (its component went away).</summary>
    public void StopAllOf(object owner)
    {
        // Called for every destroyed component, so it must cost nothing when the component hosts no routine.
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].Owner == owner)
            {
                Stop(_running[i]);
            }
        }
    }

    public void Tick(float now)
    {
        _ticking.AddRange(_running);
        try
        {
            foreach (var handle in _ticking)
            {
                if (handle.IsStopped || !handle.Ready(now))
                {
                    continue;
                }
                if (!Step(handle, now))
                {
                    _running.Remove(handle);
                }
            }
        }
        finally
        {
            _ticking.Clear();
        }
    }

    private static bool Step(RoutineHandle handle, float now)
    {
        try
        {
            return handle.Step(now);
        }
        catch (Exception ex)
        {
            EngineConsole.Info($"Routine {handle.Name ?? "(unnamed)"} ended with an error: {ex}");
            return false;
        }
    }
}

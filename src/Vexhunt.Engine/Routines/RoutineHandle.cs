using System.Collections;
using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Engine.Routines;

/// <summary>
/// A running routine: an iterator resumed once per frame until it ends or is stopped. A stopped or failed
/// routine is disposed, so its <c>finally</c> and <c>using</c> blocks run (an abandoned request is cancelled).
/// </summary>
public sealed class RoutineHandle
{
    private readonly Stack<IEnumerator> _stack = new();
    private bool _stepping;

    internal RoutineHandle(IEnumerator body, string? name, object? owner)
    {
        _stack.Push(body);
        Name = name;
        Owner = owner;
    }

    public string? Name { get; }

    public object? Owner { get; }

    public bool IsRunning => !IsStopped && !IsFinished;

    public bool IsStopped { get; private set; }

    public bool IsFinished { get; private set; }

    internal float ResumeAt { get; private set; }

    internal Task? AwaitedTask { get; private set; }

    internal bool Ready(float now) => now >= ResumeAt && (AwaitedTask is null || AwaitedTask.IsCompleted);

    /// <summary>Marks the routine stopped and disposes it; from inside its own step, once that step is over.</summary>
    internal void Stop()
    {
        IsStopped = true;
        if (!_stepping)
        {
            DisposeAll();
        }
    }

    /// <summary>Runs one step; returns false when the routine is over (ended, stopped or failed).</summary>
    internal bool Step(float now)
    {
        _stepping = true;
        try
        {
            return StepOnce(now);
        }
        catch
        {
            IsStopped = true;
            throw;
        }
        finally
        {
            _stepping = false;
            if (IsStopped)
            {
                DisposeAll();
            }
        }
    }

    /// <summary>Innermost first, as the iterators would unwind themselves.</summary>
    private void DisposeAll()
    {
        while (_stack.TryPop(out var iterator))
        {
            try
            {
                (iterator as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                EngineConsole.Info($"Routine {Name ?? "(unnamed)"} failed while it was released: {ex}");
            }
        }
    }

    private bool StepOnce(float now)
    {
        AwaitedTask = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                (_stack.Pop() as IDisposable)?.Dispose();
                if (IsStopped)
                {
                    return false;
                }
                continue;
            }
            if (IsStopped)
            {
                return false;
            }
            switch (top.Current)
            {
                case null:
                    ResumeAt = now;
                    return true;
                case WaitForSeconds wait:
                    ResumeAt = now + wait.Seconds;
                    return true;
                case WaitForTask waitTask:
                    AwaitedTask = waitTask.Task;
                    ResumeAt = now;
                    return true;
                case Task task:
                    AwaitedTask = task;
                    ResumeAt = now;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    ResumeAt = now;
                    return true;
            }
        }
        IsFinished = true;
        return false;
    }
}

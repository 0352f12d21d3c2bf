using System.Collections;

namespace Vexhunt.Engine.Routines;

/// <summary>A running routine: an iterator resumed once per frame until it ends or is stopped.</summary>
public sealed class RoutineHandle
{
    private readonly Stack<IEnumerator> _stack = new();

    internal RoutineHandle(IEnumerator body, string? name, object? owner)
    {
        _stack.Push(body);
        Name = name;
        Owner = owner;
    }

    public string? Name { get; }

    public object? Owner { get; }

    public bool IsRunning => !IsStopped && !IsFinished;

    public bool IsStopped { get; internal set; }

    public bool IsFinished { get; private set; }

    internal float ResumeAt { get; private set; }

    internal Task? AwaitedTask { get; private set; }

    internal bool Ready(float now) => now >= ResumeAt && (AwaitedTask is null || AwaitedTask.IsCompleted);

    /// <summary>Runs one step; returns false when the routine is over (ended, stopped or failed).</summary>
    internal bool Step(float now)
    {
        AwaitedTask = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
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

namespace Vexhunt.Engine.Routines;

/// <summary>A wait that a routine can yield again and again; each yield waits the full time anew.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait that ends when the task has finished, however it finished.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

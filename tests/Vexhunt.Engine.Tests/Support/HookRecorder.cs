/*
 * Serves as a probe component whose hooks append to a list that several recorders can share, so
 * the list shows the order across components too.
 */
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Support;

/// <summary>Writes "name:hook" into a shared log for every hook it receives.</summary>
internal sealed class HookRecorder : Component
{
    /// <summary>
    /// Creates a list of its own, reachable only through Log.
    /// </summary>
    public HookRecorder() : this("c", new List<string>())
    {
    }

    public HookRecorder(string name, List<string> log)
    {
        Name = name;
        Log = log;
    }

    public string Name { get; }

    /// <summary>
    /// Holds the caller's list itself, so clearing it between steps also affects the recorder.
    /// </summary>
    public List<string> Log { get; }

    protected internal override void Awake() => Log.Add($"{Name}:awake");

    protected internal override void OnEnable() => Log.Add($"{Name}:enable");

    protected internal override void Start() => Log.Add($"{Name}:start");

    protected internal override void Update() => Log.Add($"{Name}:update");

    protected internal override void OnDisable() => Log.Add($"{Name}:disable");

    protected internal override void OnDestroy() => Log.Add($"{Name}:destroy");
}

/*
 * Pins down the order of work inside a HeadlessHost step. In the first test a hook, a component, a
 * routine and a renderer append to one shared list, so a single comparison checks both order and
 * number of calls. The other tests check the clock that hooks see and the order in which
 * components update.
 */
using System.Collections;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Frame;

public class FrameLoopTests
{
    [Fact]
    public void A_frame_reads_input_then_runs_hooks_routines_destroys_and_render_in_that_order()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Renderer = new LoggingRenderer(log);
        host.BeforeUpdate += () => log.Add($"before update sees '{host.Input.TypedText}'");
        var doomed = new GameObject("doomed");
        doomed.AddComponent(new Logger(log, "doomed"));
        host.StartRoutine(Routine(log), "probe");
        // Destroyed before the step, yet the object is still expected to update in it; OnDestroy
        // comes only after the routines.
        GameObject.Destroy(doomed);
        // Drops whatever the setup logged, so the assertion covers the step alone.
        log.Clear();
        host.ScriptedInput.Type("x");

        host.Step();

        Assert.Equal(["before update sees 'x'", "doomed:update", "routine", "doomed:destroy", "render"], log);
    }

    [Fact]
    public void Time_advances_by_the_frame_time_before_the_hooks_run()
    {
        var host = new HeadlessHost(frameSeconds: 0.25f);
        var seen = new List<(float Time, float Delta, long Frame)>();
        host.BeforeUpdate += () => seen.Add((host.Time.Time, host.Time.DeltaTime, host.Time.FrameCount));

        host.Step(2);

        // A quarter is exact in binary, so the floats can be compared without a tolerance.
        Assert.Equal([(0.25f, 0.25f, 1L), (0.5f, 0.25f, 2L)], seen);
    }

    [Fact]
    public void Per_frame_hooks_run_in_creation_order()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var late = new GameObject("late");
        var early = new GameObject("early");
        // Components alternate between the two objects: going object by object would give first,
        // third, second.
        late.AddComponent(new Logger(log, "first made"));
        early.AddComponent(new Logger(log, "second made"));
        late.AddComponent(new Logger(log, "third made"));

        host.Step();

        Assert.Equal(["first made:update", "second made:update", "third made:update"], log);
    }

    private static IEnumerator Routine(List<string> log)
    {
        // Yields once so that the entry is written when the step resumes the routine, not during
        // StartRoutine.
        yield return null;
        log.Add("routine");
    }

    private sealed class Logger(List<string> log, string name) : Component
    {
        protected internal override void Update() => log.Add($"{name}:update");

        protected internal override void OnDestroy() => log.Add($"{name}:destroy");
    }

    private sealed class LoggingRenderer(List<string> log) : IRenderer
    {
        public void Render(SceneGraph scene) => log.Add("render");
    }
}

/*
 * Checks that an exception thrown in one component's hook stays with that component. Each test
 * puts a throwing component into the scene ahead of a counting one, drives the host, then looks at
 * the counts and at the captured console. The capture has to begin before the host is driven, or
 * the report would be missed.
 */
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests;

public sealed class FrameLoopFaultTests
{
    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public int FocusChanges;

        protected internal override void Update() => Updates++;

        protected internal override void OnApplicationFocus(bool focus) => FocusChanges++;
    }

    private sealed class FaultyFocus : Component
    {
        protected internal override void OnApplicationFocus(bool focus) => throw new IOException("disk gone");
    }

    [Fact]
    public void A_throwing_component_is_reported_and_the_others_keep_running()
    {
        var host = new HeadlessHost();
        using var console = new ConsoleCapture();
        new GameObject("bad").AddComponent<Faulty>();
        var counter = new GameObject("good").AddComponent<Counter>();

        host.Step(3);

        // One update for each of the three steps, though the component created earlier throws in
        // all of them.
        Assert.Equal(3, counter.Updates);
        Assert.Contains(console.Lines, l => l.Contains("bad (Faulty)") && l.Contains("boom"));
    }

    [Fact]
    public void A_throwing_focus_hook_is_reported_and_the_others_still_hear_the_change()
    {
        var host = new HeadlessHost();
        using var console = new ConsoleCapture();
        new GameObject("saver").AddComponent<FaultyFocus>();
        var counter = new GameObject("listener").AddComponent<Counter>();

        host.Focus(false);
        host.Step();

        Assert.Equal(1, counter.FocusChanges);
        // The step after the focus change still runs in full, so the fault does not stop the loop
        // either.
        Assert.Equal(1, counter.Updates);
        Assert.Contains(console.Lines, l => l.Contains("focus hook of saver (FaultyFocus)") && l.Contains("disk gone"));
    }
}

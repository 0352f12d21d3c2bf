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

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_component_is_reported_and_the_others_keep_running()
    {
        var host = new HeadlessHost();
        var lines = new List<string>();
        using var _ = EngineConsole.AddSink(e => { lock (lines) { lines.Add(e.Text); } });
        new GameObject("bad").AddComponent<Faulty>();
        var counter = new GameObject("good").AddComponent<Counter>();

        host.Step(3);

        Assert.Equal(3, counter.Updates);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("bad (Faulty)") && l.Contains("boom"));
        }
    }
}

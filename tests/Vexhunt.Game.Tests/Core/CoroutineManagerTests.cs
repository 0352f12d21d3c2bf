/*
 * Tests how CoroutineManager starts, replaces and stops routines by key. The routines count their
 * steps in a Counter that the test also holds, the host's Step resumes them frame by frame, and
 * the recorder's log shows which starts and stops were reported. A routine runs up to its first
 * yield inside StartByKey, so the expected counts are one higher than the number of frames it
 * lived through.
 */
using System.Collections;
using Vexhunt.Engine.Hosting;
using Vexhunt.Game.Core;

namespace Vexhunt.Game.Tests.Core;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = new();
    private readonly CoroutineManager _manager;

    public CoroutineManagerTests()
    {
        // Only a logger is injected here. The test that needs routines to run on the bootstrap
        // builds its own manager.
        _manager = IoCDI.Inject(new CoroutineManager(), _log.Logger);
        _manager.Init([]);
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Leaves out the manager's BOOT lines, so that indexes into the result count only starts and
    /// stops.
    /// </summary>
    private List<string> RoutineLines() =>
        _log.Finish().Where(l => l.StartsWith("LOG [CoroutineManager]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Counts before it yields, so Steps is 1 as soon as the routine has been started and grows by
    /// one with each frame.
    /// </summary>
    private static IEnumerator Counting(Counter counter)
    {
        while (true)
        {
            counter.Steps++;
            yield return null;
        }
    }

    /// <summary>
    /// Ends without yielding, so the routine is already over when StartByKey returns.
    /// </summary>
    private static IEnumerator Once()
    {
        yield break;
    }

    [Fact]
    public void Starting_a_running_key_replaces_its_routine()
    {
        var first = new Counter();
        var second = new Counter();

        _manager.StartByKey("FetchWorld", Counting(first));
        _manager.StartByKey("FetchWorld", Counting(second));
        _host.Step(3);

        // The first routine was replaced before any frame ran and keeps its 1 from the start. The
        // second has that 1 and three frames, which makes 4.
        Assert.Equal(1, first.Steps);
        Assert.Equal(4, second.Steps);
        Assert.Equal(
            ["LOG [CoroutineManager]: Started coroutine: FetchWorld.", "LOG [CoroutineManager]: Stoped coroutine: FetchWorld.", "LOG [CoroutineManager]: Started coroutine: FetchWorld."],
            RoutineLines());
    }

    [Fact]
    public void A_finished_routine_stays_registered_until_its_key_is_started_again()
    {
        _manager.StartByKey("DrawMap", Once());
        _host.Step();

        Assert.True(_manager.IsRegistered("DrawMap"));
        _manager.StartByKey("DrawMap", Once());

        // The lines are start, stop, start. The one at index 1 shows that replacing a finished
        // routine is logged like stopping a running one.
        Assert.Equal("LOG [CoroutineManager]: Stoped coroutine: DrawMap.", RoutineLines()[1]);
    }

    /// <summary>
    /// With 0 the routine stops its key during its first stretch, while StartByKey is still at
    /// work, so the manager must not register it afterwards. With 2 it stops in its third step, on
    /// the second frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_routine_that_stops_its_own_key_finishes_that_step_and_never_runs_again(int stopAtStep)
    {
        var counter = new Counter();
        _manager.StartByKey("SignInCoroutine", StoppingItself(counter, stopAtStep));

        _host.Step(5);

        Assert.Equal(stopAtStep + 1, counter.Steps);
        Assert.True(counter.FinishedStoppingStep);
        Assert.False(_manager.IsRegistered("SignInCoroutine"));
        Assert.Equal("LOG [CoroutineManager]: Stoped coroutine: SignInCoroutine.", RoutineLines()[^1]);
    }

    private IEnumerator StoppingItself(Counter counter, int stopAtStep)
    {
        while (true)
        {
            counter.Steps++;
            if (counter.Steps == stopAtStep + 1)
            {
                _manager.StopByKey("SignInCoroutine");
                // Reached only if StopByKey returns into the running routine instead of cutting it
                // off. The routine then goes on to its yield and is not resumed.
                counter.FinishedStoppingStep = true;
            }
            yield return null;
        }
    }

    [Fact]
    public void Stopping_an_unknown_or_stopped_key_writes_nothing_and_changes_nothing()
    {
        var counter = new Counter();
        _manager.StartByKey("GameProcess0", Counting(counter));
        // This key was never started, while the second stop of GameProcess0 meets a key that is
        // already gone. Both must be silent.
        _manager.StopByKey("GameProcess1");
        _manager.StopByKey("GameProcess0");
        _manager.StopByKey("GameProcess0");
        _host.Step(2);

        Assert.Equal(1, counter.Steps);
        Assert.Equal(["LOG [CoroutineManager]: Started coroutine: GameProcess0.", "LOG [CoroutineManager]: Stoped coroutine: GameProcess0."], RoutineLines());
    }

    [Fact]
    public void Dispose_stops_every_routine_without_a_line_for_each()
    {
        var a = new Counter();
        var b = new Counter();
        _manager.StartByKey("UpdateLocation", Counting(a));
        _manager.StartByKey("UpdateCoords", Counting(b));

        _manager.Dispose();
        _host.Step(3);

        // Each routine has only the step from its start, as none of the three frames after Dispose
        // reached it.
        Assert.Equal((1, 1), (a.Steps, b.Steps));
        Assert.False(_manager.IsRegistered("UpdateLocation"));
        var lines = _log.Finish();
        Assert.DoesNotContain(lines, l => l.Contains("Stoped", StringComparison.Ordinal));
        Assert.Equal("BOOT [CoroutineManager]: Deinitialized.", lines[^1]);
    }

    [Fact]
    public void Routines_started_for_the_bootstrap_run_on_it()
    {
        var scene = new BootstrapScene();
        var manager = IoCDI.Inject(new CoroutineManager(), new object[] { scene.Bootstrap, scene.Bootstrap.Logger });
        manager.Init([]);
        var counter = new Counter();

        manager.StartByKey("GameProcess3", Counting(counter));
        scene.Host.Step(2);
        // Routines hosted on a component end with it.
        Engine.Scene.GameObject.DestroyImmediate(scene.Bootstrap.gameObject);
        scene.Host.Step(2);

        // One step at the start and two frames make 3; the two frames after the bootstrap was
        // destroyed add nothing.
        Assert.Equal(3, counter.Steps);
    }

    /// <summary>
    /// A class, because the routine and the test must see the same counts and an iterator cannot
    /// take ref parameters.
    /// </summary>
    private sealed class Counter
    {
        public int Steps;
        public bool FinishedStoppingStep;
    }
}

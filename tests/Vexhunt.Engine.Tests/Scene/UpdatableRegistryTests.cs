/*
 * Checks which components the frame loop calls, either through the scene's UpdatableCount or
 * through hook lines in a shared log. Host.Step runs the frames, and the tests switch objects on
 * and off between steps or from inside an Update. xUnit creates the class anew for each test, so
 * each starts with its own host and an empty log.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Scene;

/// <summary>The frame loop visits only the enabled components that have per-frame work, in creation order.</summary>
public class UpdatableRegistryTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Overrides no hook, so it must not raise UpdatableCount.
    /// </summary>
    private sealed class Scenery : Component;

    private sealed class StartsOnly(List<string> log) : Component
    {
        protected internal override void Start() => log.Add("started");
    }

    /// <summary>
    /// Leaves out the awake, enable, disable and destroy lines that a recorder also writes.
    /// </summary>
    private static IEnumerable<string> FrameHooksIn(List<string> log) =>
        log.Where(e => e.EndsWith(":start", StringComparison.Ordinal) || e.EndsWith(":update", StringComparison.Ordinal));

    private HookRecorder Recorder(string name, Transform? parent = null) =>
        new GameObject(name, parent).AddComponent(new HookRecorder(name, _log));

    [Fact]
    public void Components_without_per_frame_work_are_not_visited_and_a_start_only_one_leaves_after_its_start()
    {
        // Comparing with a baseline keeps the test independent of what the host registers itself.
        var before = _host.Scene.UpdatableCount;
        for (var i = 0; i < 1000; i++)
        {
            new GameObject("Block").AddComponent<Scenery>();
        }
        new GameObject("Once").AddComponent(new StartsOnly(_log));
        // The one extra entry is StartsOnly, which still has its Start ahead; the 1000 blocks add
        // nothing.
        Assert.Equal(before + 1, _host.Scene.UpdatableCount);

        _host.Step(3);

        Assert.Equal(["started"], _log);
        Assert.Equal(before, _host.Scene.UpdatableCount);
    }

    [Fact]
    public void A_component_that_is_enabled_later_or_added_later_is_visited_from_then_on_in_creation_order()
    {
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        Recorder("a", hidden.transform);
        var b = Recorder("b");
        _host.Step();
        Assert.Equal(["b:start", "b:update"], FrameHooksIn(_log));

        _log.Clear();
        b.gameObject.SetActive(false);
        hidden.SetActive(true);
        Recorder("c");
        b.gameObject.SetActive(true);
        _host.Step();

        // "a" leads because it was created first, although it was activated after "b" had already
        // run. "b" has no second start, since being switched off and on does not repeat it.
        Assert.Equal(["a:start", "a:update", "b:update", "c:start", "c:update"], FrameHooksIn(_log));
    }

    [Fact]
    public void A_component_hidden_or_destroyed_by_an_earlier_one_during_the_frame_is_not_visited_after()
    {
        var victims = new HookRecorder[2];
        // Created before its victims, so its Update comes ahead of theirs. The array is filled
        // after the lambda is made, which works because the lambda reads it only during Step.
        new GameObject("First").AddComponent(new ActsOnUpdate(() =>
        {
            victims[0].gameObject.SetActive(false);
            GameObject.DestroyImmediate(victims[1].gameObject);
        }));
        victims[0] = Recorder("hidden");
        victims[1] = Recorder("destroyed");

        _host.Step();

        Assert.DoesNotContain(_log, e => e.EndsWith(":update", StringComparison.Ordinal));
    }

    private sealed class ActsOnUpdate(Action act) : Component
    {
        protected internal override void Update() => act();
    }
}

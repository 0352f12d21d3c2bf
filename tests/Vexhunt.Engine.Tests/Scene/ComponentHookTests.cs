/*
 * Pins down when component hooks fire as objects are created, shown, hidden, moved and destroyed.
 * Each test makes a HeadlessHost before its first object, attaches HookRecorder components that
 * append "name:hook" entries to a shared log, and compares that log after direct calls and after
 * Step. Awake, enable and disable follow directly from the call that causes them, whereas start,
 * update and a deferred destroy need a frame. Two small private components act from inside Update,
 * to cover changes made in the middle of a frame.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Scene;

public class ComponentHookTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent(new HookRecorder("a", log));
        Assert.Equal(["a:awake", "a:enable"], log);

        host.Step();
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        GameObject.Destroy(go);
        host.Step();

        // The first frame gives start and update. Hiding and showing gives disable and enable but
        // no second awake or start, so the second frame adds only an update. The third frame still
        // updates the object before disabling and destroying it.
        Assert.Equal(
            ["a:awake", "a:enable", "a:start", "a:update", "a:disable", "a:enable", "a:update", "a:update", "a:disable", "a:destroy"],
            log);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_is_shown()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        // The object is hidden before the component is added, so even awake is held back, and a
        // whole frame passes without any hook.
        go.SetActive(false);
        go.AddComponent(new HookRecorder("a", log));
        host.Step();
        Assert.Empty(log);

        go.SetActive(true);
        host.Step();
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update"], log);
    }

    [Fact]
    public void A_component_made_during_the_frame_starts_on_the_next_frame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        // The recorder is added from inside an Update. Its awake and enable run during that
        // AddComponent call, but start and update have to wait for the following frame.
        new GameObject("spawner").AddComponent(new Spawner(() => new GameObject("b").AddComponent(new HookRecorder("b", log))));
        host.Step();
        Assert.Equal(["b:awake", "b:enable"], log);
        host.Step();
        Assert.Equal(["b:awake", "b:enable", "b:start", "b:update"], log);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.AddComponent(new HookRecorder("parent", log));
        var child = new GameObject("child", parent.transform);
        child.AddComponent(new HookRecorder("child", log));
        // Only the parent is handed to Destroy; the child has to go with it. The destroyer is a
        // separate object, so it is still there to be asked what it saw.
        var destroyer = new GameObject("destroyer").AddComponent(new DestroyInUpdate(parent));
        host.Step();

        Assert.True(destroyer.TargetAliveAfterDestroyCall);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, host.Scene.Roots);
        // Everything scheduled still ran its per-frame hook in the frame it was destroyed in.
        Assert.Equal(["parent:update", "child:update", "child:disable", "child:destroy", "parent:disable", "parent:destroy"],
            log.Where(l => !l.EndsWith(":awake", StringComparison.Ordinal) && !l.EndsWith(":enable", StringComparison.Ordinal) && !l.EndsWith(":start", StringComparison.Ordinal)));
    }

    [Fact]
    public void SetActive_reaches_the_children_that_are_active_themselves()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var root = new GameObject("root");
        var shown = new GameObject("shown", root.transform);
        shown.AddComponent(new HookRecorder("shown", log));
        var hidden = new GameObject("hidden", root.transform);
        hidden.AddComponent(new HookRecorder("hidden", log));
        // Hidden through its own flag, this object must stay inactive when the root is shown
        // again. Clearing the log afterwards drops the entries from the setup, so that only the
        // effects of the root's changes are compared.
        hidden.SetActive(false);
        log.Clear();

        root.SetActive(false);
        Assert.False(shown.activeInHierarchy);
        // Hiding the root changes activeInHierarchy of the child but not its activeSelf, and that
        // kept flag is what brings the child back when the root is shown.
        Assert.True(shown.activeSelf);
        Assert.Equal(["shown:disable"], log);

        root.SetActive(true);
        Assert.True(shown.activeInHierarchy);
        Assert.False(hidden.activeInHierarchy);
        Assert.Equal(["shown:disable", "shown:enable"], log);
        Assert.DoesNotContain("hidden:awake", log);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_deactivates_it()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var hiddenParent = new GameObject("hidden");
        hiddenParent.SetActive(false);
        var go = new GameObject("go");
        go.AddComponent(new HookRecorder("go", log));

        go.transform.SetParent(hiddenParent.transform);
        // The disable is logged by SetParent itself, before any frame runs. The step that follows
        // confirms that no update reaches the moved object.
        Assert.Equal(["go:awake", "go:enable", "go:disable"], log);
        host.Step();
        Assert.DoesNotContain("go:update", log);
    }

    /// <summary>
    /// Runs the given action in its first Update only. Without the flag the second frame of the
    /// test would create another "b" and log a second awake and enable.
    /// </summary>
    private sealed class Spawner(Action spawn) : Component
    {
        private bool _spawned;

        protected internal override void Update()
        {
            if (!_spawned)
            {
                _spawned = true;
                spawn();
            }
        }
    }

    /// <summary>
    /// Destroys its target during Update and records at once whether the target is still alive and
    /// active, which shows that Destroy only schedules the removal. Every Update overwrites the
    /// result, so it must be read after a single frame.
    /// </summary>
    private sealed class DestroyInUpdate(GameObject target) : Component
    {
        public bool TargetAliveAfterDestroyCall { get; private set; }

        protected internal override void Update()
        {
            GameObject.Destroy(target);
            TargetAliveAfterDestroyCall = !target.IsDestroyed && target.activeInHierarchy;
        }
    }
}

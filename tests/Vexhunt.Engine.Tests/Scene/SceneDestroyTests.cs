/*
 * Checks what destroying an object does to its subtree, its siblings, the scene's root list and
 * the routines hosted on it. The test runner creates a new instance of the class for each test, so
 * the host field is fresh and exists before any object is made. Destroy takes effect in the next
 * Step, while DestroyImmediate is checked without one. Probe components note the order of
 * destruction, and Count shows how many steps a routine was given.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Scene;

public sealed class SceneDestroyTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Destroying_an_object_takes_its_whole_subtree_children_first_and_leaves_its_siblings()
    {
        var order = new List<string>();
        var root = new GameObject("Root");
        var parent = new GameObject("Parent", root.transform);
        var sibling = new GameObject("Sibling", root.transform);
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("Child" + i, parent.transform);
            child.AddComponent(new Probe("Child" + i, order));
            new GameObject("Grandchild" + i, child.transform).AddComponent(new Probe("Grandchild" + i, order));
        }
        parent.AddComponent(new Probe("Parent", order));
        // Copied into an array before the destroy, because the parent's child list is empty
        // afterwards and a lazy query would then find nothing to check.
        var children = parent.transform.Children.Select(c => c.gameObject).ToArray();

        GameObject.Destroy(parent);
        _host.Step();

        Assert.True(parent.IsDestroyed);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Empty(parent.transform.Children);
        Assert.Equal([sibling.transform], root.transform.Children);
        Assert.False(sibling.IsDestroyed);
        // Each grandchild goes before its own child object, the branches follow in creation order,
        // and the parent comes last.
        Assert.Equal(["Grandchild0", "Child0", "Grandchild1", "Child1", "Grandchild2", "Child2", "Parent"], order);
    }

    [Fact]
    public void A_destroyed_root_leaves_the_scene_roots()
    {
        var root = new GameObject("Root");
        for (var i = 0; i < 1000; i++)
        {
            _ = new GameObject("Child", root.transform);
        }

        GameObject.DestroyImmediate(root);

        Assert.DoesNotContain(root, _host.Scene.Roots);
        Assert.Empty(root.transform.Children);
    }

    [Fact]
    public void Routines_hosted_on_a_destroyed_object_stop_and_the_others_go_on()
    {
        var doomed = new GameObject("Doomed").AddComponent(new Probe("Doomed", []));
        var kept = new GameObject("Kept").AddComponent(new Probe("Kept", []));
        var ticks = new Dictionary<string, int> { ["doomed"] = 0, ["kept"] = 0 };
        var first = doomed.StartRoutine(Count(ticks, "doomed"));
        var second = doomed.StartRoutine(Count(ticks, "doomed"));
        var other = kept.StartRoutine(Count(ticks, "kept"));

        GameObject.DestroyImmediate(doomed.gameObject);
        _host.Step(3);

        Assert.True(first.IsStopped);
        Assert.True(second.IsStopped);
        Assert.True(other.IsRunning);
        // Both routines on the doomed object share this counter and ran only their first step
        // inside StartRoutine, giving 1 + 1 = 2. The kept one adds three frames to its first step,
        // giving 4.
        Assert.Equal(2, ticks["doomed"]);
        Assert.Equal(4, ticks["kept"]);
    }

    /// <summary>
    /// Counts the steps given to a routine under a key that must already be in the dictionary,
    /// since the increment reads the old value first. It has no end of its own, so only a stop can
    /// finish it.
    /// </summary>
    private static System.Collections.IEnumerator Count(Dictionary<string, int> ticks, string key)
    {
        while (true)
        {
            ticks[key]++;
            yield return null;
        }
    }

    private sealed class Probe(string name, List<string> order) : Component
    {
        protected internal override void OnDestroy() => order.Add(name);
    }
}

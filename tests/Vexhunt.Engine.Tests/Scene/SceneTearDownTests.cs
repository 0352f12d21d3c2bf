using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Scene;

public sealed class SceneTearDownTests
{
    private const int Budget = 4;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public SceneTearDownTests() => _host.Scene.TearDownPerFrame = Budget;

    [Fact]
    public void A_tree_leaves_at_once_then_is_destroyed_a_budget_a_frame_children_first_each_hook_once()
    {
        // The list holds 1 root + 5 children + 10 grandchildren = 16 objects. The holder above the
        // root is not in it and must survive.
        var (root, objects) = Tree("A", children: 5, grandchildren: 2);
        var sibling = new GameObject("Sibling", root.transform.parent);
        _host.Step();
        // Drops the awake, enable, start and first update entries, so that any update found later
        // must have run after the tree began to leave.
        _log.Clear();

        GameObject.DestroyOverFrames(root);
        // The repeated call must not queue the tree again: 16 objects stay pending, not 32.
        GameObject.DestroyOverFrames(root);

        Assert.All(objects, o => Assert.True(o.InLeavingTree));
        Assert.False(sibling.InLeavingTree);
        Assert.Equal(objects.Count, _host.Scene.PendingTearDown);

        var destroyedBefore = 0;
        var frames = 0;
        while (_host.Scene.PendingTearDown > 0)
        {
            _host.Step();
            frames++;
            var destroyed = objects.Count(o => o.IsDestroyed);
            // The lower bound of 1 demands progress in each frame. It also ends the test with a
            // failure if the teardown stalls, where the loop would otherwise run forever.
            Assert.InRange(destroyed - destroyedBefore, 1, Budget);
            destroyedBefore = destroyed;
            // No parent keeps a destroyed child in its list between frames, and no child outlives its parent.
            Assert.All(objects.Where(o => !o.IsDestroyed), o =>
            {
                Assert.All(o.transform.Children, c => Assert.False(c.gameObject.IsDestroyed));
                Assert.False(o.transform.parent?.gameObject.IsDestroyed ?? false);
            });
        }

        // Division rounded up: (16 + 4 - 1) / 4 = 4 frames. A slower teardown that left part of
        // the budget unused would need more.
        Assert.Equal((objects.Count + Budget - 1) / Budget, frames);
        Assert.DoesNotContain(_log, e => e.EndsWith(":update", StringComparison.Ordinal));
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        // The colon in the prefix keeps "A" from also matching the entries of "A0" or "A0.1".
        Assert.All(objects, o => Assert.Equal([$"{o.Name}:disable", $"{o.Name}:destroy"], _log.Where(e => e.StartsWith(o.Name + ":", StringComparison.Ordinal))));
        Assert.DoesNotContain(root, _host.Scene.Roots);
        Assert.Equal([sibling.transform], sibling.transform.parent!.Children);
    }

    [Fact]
    public void A_member_of_a_leaving_tree_destroyed_on_its_own_is_destroyed_once()
    {
        var (root, objects) = Tree("A", children: 2, grandchildren: 0);
        _host.Step();

        GameObject.DestroyOverFrames(root);
        // Index 1 is the first child, A0, which is now due both through the leaving tree and
        // through its own Destroy. Its destroy hook must still be logged only once.
        GameObject.Destroy(objects[1]);
        _host.Step(3);

        Assert.Equal(0, _host.Scene.PendingTearDown);
        Assert.All(objects, o => Assert.Single(_log, $"{o.Name}:destroy"));
    }

    [Fact]
    public void A_tree_replaced_before_the_previous_one_is_gone_waits_its_turn_and_both_go()
    {
        var (first, firstObjects) = Tree("A", children: 6, grandchildren: 1);
        var (second, secondObjects) = Tree("B", children: 6, grandchildren: 1);
        _host.Step();

        GameObject.DestroyOverFrames(first);
        _host.Step();
        GameObject.DestroyOverFrames(second);

        Assert.True(second.InLeavingTree);
        // Each tree has 1 + 6 + 6 = 13 objects. One frame has already removed 4 of the first tree,
        // so 26 - 4 = 22 are pending.
        Assert.Equal(firstObjects.Count + secondObjects.Count - Budget, _host.Scene.PendingTearDown);
        _host.Step();
        // The first tree had 9 objects left, more than one frame's budget, so this frame must not
        // touch the second tree although it is already leaving.
        Assert.All(secondObjects, o => Assert.False(o.IsDestroyed));
        // 18 objects remain at this point. The frame limit is a generous ceiling that makes a
        // stalled teardown fail instead of looping on.
        Assert.True(_host.RunUntil(() => _host.Scene.PendingTearDown == 0, maxFrames: 20, sleepMs: 0));
        Assert.All(firstObjects.Concat(secondObjects), o => Assert.Single(_log, $"{o.Name}:destroy"));
        Assert.DoesNotContain(first, _host.Scene.Roots);
        Assert.DoesNotContain(second, _host.Scene.Roots);
    }

    [Fact]
    public void Quitting_while_a_tree_is_torn_down_destroys_the_rest_at_once_each_hook_once()
    {
        var (root, objects) = Tree("A", children: 5, grandchildren: 2);
        _host.Step();
        GameObject.DestroyOverFrames(root);
        _host.Step();

        // Only one frame's budget of the 16 objects is gone here. Quit has to destroy the rest
        // regardless of the budget, and the holder with them, since the root list must end up
        // empty.
        _host.Quit();

        Assert.Equal(0, _host.Scene.PendingTearDown);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.All(objects, o => Assert.Single(_log, $"{o.Name}:destroy"));
        Assert.Empty(_host.Scene.Roots);
    }

    [Fact]
    public void A_leaving_merge_root_drops_its_merged_tiles_and_labels_in_the_frame_it_leaves()
    {
        var root = new GameObject("Chunk");
        root.AddComponent<StaticBatchRoot>();
        // All ten lines share this one material instance and sit under the same batch root, and
        // the scan counts them as ten batched items.
        var road = new Material("Road");
        for (var i = 0; i < 10; i++)
        {
            var way = new GameObject("Way" + i, root.transform);
            way.transform.localPosition = new System.Numerics.Vector3(i * 3, 0, 0);
            var line = way.AddComponent<LineRenderer>();
            line.WidthMultiplier = 0.1f;
            line.Material = road;
            line.SetPositions([new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(1, 0, 0)]);
        }
        new GameObject("Number", root.transform).AddComponent<TextMesh>();
        var kept = new GameObject("Kept").AddComponent<TextMesh>();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var labels = new List<TextMesh>();
        var scan = new RenderScan();
        scan.Run(_host.Scene);
        Assert.Equal(10, scan.Batcher.ItemCount);
        Assert.NotEmpty(scan.Batcher.Groups);
        scan.LabelsNear(camera, labels);
        // One label lies under the chunk and one outside it. Both are found now, so the later
        // result of a single label can only come from the chunk leaving.
        Assert.Equal(2, labels.Count);

        GameObject.DestroyOverFrames(root);
        // No Step lies between the call above and this scan, so the chunk's objects all still
        // exist. The groups and the label must vanish because the tree is leaving, not because it
        // has been destroyed.
        scan.Run(_host.Scene);

        Assert.Empty(scan.Batcher.Groups);
        scan.LabelsNear(camera, labels);
        // The same list is passed again, so this also requires LabelsNear to replace the earlier
        // contents instead of adding to them.
        Assert.Equal([kept], labels);
        Assert.True(_host.Scene.PendingTearDown > 0);
        // The chunk has 1 root + 10 ways + 1 label = 12 objects, which takes exactly three frames
        // at four a frame. The item count is checked for zero only after that and another scan.
        _host.Step(3);
        scan.Run(_host.Scene);
        Assert.Equal(0, _host.Scene.PendingTearDown);
        Assert.Equal(0, scan.Batcher.ItemCount);
        Assert.Empty(scan.Batcher.Groups);
    }

    [Fact]
    public void While_a_torn_down_tree_is_compacted_away_a_slice_a_frame_lookups_see_each_live_component_once_in_order()
    {
        _host.Scene.TearDownPerFrame = 100_000;
        var kept = new List<HookRecorder>();
        var leaving = new GameObject("Leaving");
        for (var i = 0; i < 60_000; i++)
        {
            var holder = i % 3 == 0 ? new GameObject("Kept" + i) : new GameObject("Gone", leaving.transform);
            var recorder = holder.AddComponent(new HookRecorder(holder.Name, _log));
            if (i % 3 == 0)
            {
                kept.Add(recorder);
            }
        }
        _host.Step();

        GameObject.DestroyOverFrames(leaving);
        var frames = 0;
        do
        {
            _host.Step();
            frames++;
            Assert.Equal(kept, _host.Scene.FindAll<HookRecorder>());
        }
        while (_host.Scene.ComponentCount > kept.Count && frames < 20);

        Assert.Equal(kept.Count, _host.Scene.ComponentCount);
        Assert.True(frames > 1, "the compaction took a single frame");
    }

    /// <summary>A root under a holder, with children and grandchildren, each recording its hooks under its own name.</summary>
    private (GameObject Root, List<GameObject> Objects) Tree(string name, int children, int grandchildren)
    {
        // The holder gives the root a parent, so tests can place a sibling beside it and check
        // that the parent's child list is updated.
        var holder = new GameObject(name + "Holder");
        var root = new GameObject(name, holder.transform);
        var objects = new List<GameObject> { root };
        for (var i = 0; i < children; i++)
        {
            var child = new GameObject($"{name}{i}", root.transform);
            objects.Add(child);
            for (var j = 0; j < grandchildren; j++)
            {
                objects.Add(new GameObject($"{name}{i}.{j}", child.transform));
            }
        }
        // The list runs parent before child, the reverse of the order between parent and child in
        // which objects are destroyed. Names such as "A", "A0" and "A0.1" are unique within a
        // test, so each log entry belongs to one object.
        foreach (var o in objects)
        {
            o.AddComponent(new HookRecorder(o.Name, _log));
        }
        return (root, objects);
    }
}

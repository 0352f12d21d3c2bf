/*
 * Drives a WorldRenderer frame by frame in a headless scene and checks how map chunks are drawn,
 * replaced and removed. Show appends a new chunk to roots, and Host.Step then advances the drawing
 * by a batch of ways per frame; the older chunks stay until the new one is complete. The tests
 * therefore take roots[^1] right after Show and count frames from there. Some also run a
 * RenderScan after stepping, to see which merged groups the batcher holds. DrawCompletely supplies
 * the finished chunk that later replies replace.
 */
using System.Runtime.CompilerServices;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

/// <summary>
/// xUnit makes a new instance for each test case, so neither the scene nor the renderer carries
/// chunks from one test into another.
/// </summary>
public sealed class WorldRendererChunkTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public WorldRendererChunkTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_chunk_is_a_Chank_with_building_roads_and_ground_roots_on_the_map_layer()
    {
        _renderer.Show([Reply()]);

        var layer = _scene.Host.Scene.Layers.NameToLayer("MapViewCamera");
        // A layer number above 0 keeps the comparisons below from passing on objects whose layer
        // was left at 0.
        Assert.True(layer > 0);
        Assert.Equal(layer, _renderer.MapRenderLayer);
        var chunk = Assert.Single(_renderer.roots);
        Assert.Equal("Chank", chunk.MainRoot.gameObject.Name);
        Assert.Null(chunk.MainRoot.parent);
        Assert.Equal(["BuildingRoot", "RoadsRoot", "GroundRoot"], chunk.MainRoot.Children.Select(c => c.gameObject.Name));
        Assert.Same(chunk.BuildingRoot, chunk.MainRoot.GetChild(0));
        Assert.Same(chunk.RoadsRoot, chunk.MainRoot.GetChild(1));
        Assert.Same(chunk.GroundRoot, chunk.MainRoot.GetChild(2));
        Assert.All(new[] { chunk.MainRoot, chunk.BuildingRoot, chunk.RoadsRoot, chunk.GroundRoot }, t => Assert.Equal(layer, t.gameObject.Layer));
    }

    [Fact]
    public void An_empty_reply_ends_at_once_and_the_old_chunk_goes_at_the_end_of_the_frame()
    {
        var old = DrawCompletely(Reply(Road("primary")));

        // With no ways to draw, the new chunk is alone in roots before a single frame has run. The
        // old objects still need the next Step to be destroyed.
        _renderer.Show([Reply()]);

        var chunk = Assert.Single(_renderer.roots);
        Assert.NotSame(old, chunk);
        Assert.Equal(0, chunk.RoadsRoot.childCount);
        _scene.Host.Step();
        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        Assert.False(chunk.MainRoot.gameObject.IsDestroyed);
    }

    /// <summary>
    /// The expected batch sizes fit ways / 100 + 1 in whole numbers, capped at 50: 99 gives 1, 250
    /// gives 3, 1000 gives 11, and 6000 would give 61 but stays at 50.
    /// </summary>
    [Theory]
    [InlineData(99, 1)]
    [InlineData(250, 3)]
    [InlineData(1000, 11)]
    [InlineData(6000, 50)]
    public void A_reply_is_drawn_a_hundredth_per_frame_and_replaces_the_old_chunk_when_complete(int ways, int perFrame)
    {
        var old = DrawCompletely(Reply(Road("primary")));

        _renderer.Show([Reply(Roads(ways))]);
        var drawing = _renderer.roots[^1];
        while (drawing.RoadsRoot.childCount == 0)
        {
            // A reply of more than half a megabyte is checked first.
            _scene.Host.Step();
        }
        var frames = 0;
        while (drawing.RoadsRoot.childCount < ways)
        {
            // The first batch is already there when counting starts, hence frames + 1. With 250
            // ways the counts run 3, 6, 9 and so on to 249, and Min trims the last batch to 250.
            Assert.Equal(Math.Min(ways, perFrame * (frames + 1)), drawing.RoadsRoot.childCount);
            Assert.Equal(2, _renderer.roots.Count);
            Assert.False(old.MainRoot.gameObject.IsDestroyed);
            _scene.Host.Step();
            frames++;
        }

        // 99 by 1 and 6000 by 50 divide evenly; 250 by 3 and 1000 by 11 leave a short last batch,
        // which by itself shows that the ways have run out.
        var fullBatches = ways % perFrame == 0;
        if (fullBatches)
        {
            // The routine notices that the ways are exhausted on the frame after the last full batch.
            Assert.False(old.MainRoot.gameObject.IsDestroyed);
            _scene.Host.Step();
        }
        // This is the number of batches rounded up, less the first one, drawn before the count
        // began: 250 ways at 3 a frame are 84 batches, so 83 frames.
        Assert.Equal((ways + perFrame - 1) / perFrame - 1, frames);
        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        Assert.Same(drawing, Assert.Single(_renderer.roots));
    }

    [Fact]
    public void A_reply_of_more_than_half_a_megabyte_is_checked_over_a_few_frames_before_the_drawing_starts()
    {
        var old = DrawCompletely(Reply(Road("primary")));
        var name = new string('x', 1000);
        // 1200 notes of 1000 characters bring the reply above 1.2 million bytes, well past the
        // half megabyte, while the number of ways stays small enough to follow the batches.
        var reply = Reply(Enumerable.Range(0, 1200).Select(i => Road("residential", i * 1e-6f, ("note", name))));
        var size = System.Text.Encoding.UTF8.GetByteCount(reply);

        _renderer.Show([reply]);
        var drawing = _renderer.roots[^1];
        var scanFrames = 0;
        // The limit of ten frames makes a drawing that does not start fail the assertions below
        // instead of looping forever.
        while (drawing.RoadsRoot.childCount == 0 && scanFrames < 10)
        {
            _scene.Host.Step();
            scanFrames++;
        }

        // At least one frame must pass before a road appears, and the whole size divided by the
        // bytes scanned per step bounds the wait from above.
        Assert.InRange(scanFrames, 1, size / MapReplyStream.ScanBytesPerStep);
        Assert.Equal(13, drawing.RoadsRoot.childCount);
        Assert.False(old.MainRoot.gameObject.IsDestroyed);
        // 13 ways a frame: 92 more frames, the last with the 4 left over.
        _scene.Host.Step(92);
        Assert.Equal(1200, drawing.RoadsRoot.childCount);
        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        Assert.Same(drawing, Assert.Single(_renderer.roots));
    }

    [Fact]
    public void A_new_reply_during_a_drawing_keeps_every_chunk_until_it_is_complete_then_only_it_remains()
    {
        var old = DrawCompletely(Reply(Road("primary")));
        _renderer.Show([Reply(Roads(150))]);
        var halfDrawn = _renderer.roots[^1];
        // 150 ways go two a frame, so ten frames leave this chunk far from complete when the next
        // reply arrives.
        _scene.Host.Step(10);

        _renderer.Show([Reply(Roads(3))]);
        // The finished chunk, the half-drawn one and the new one are all held at this point;
        // completing the newest removes both others.
        Assert.Equal(3, _renderer.roots.Count);
        var drawn = _renderer.roots[^1];
        _scene.Host.Step(5);

        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        Assert.True(halfDrawn.MainRoot.gameObject.IsDestroyed);
        Assert.Same(drawn, Assert.Single(_renderer.roots));
        Assert.Equal(3, drawn.RoadsRoot.childCount);
    }

    [Fact]
    public void Hide_during_a_drawing_stops_it_and_destroys_every_chunk()
    {
        var old = DrawCompletely(Reply(Road("primary")));
        _renderer.Show([Reply(Roads(150))]);
        var halfDrawn = _renderer.roots[^1];
        _scene.Host.Step(3);

        _renderer.Hide();
        // The extra frames would add roads if the drawing routine were still running, and they
        // give the destroyed objects time to go.
        _scene.Host.Step(5);

        Assert.Empty(_renderer.roots);
        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        Assert.True(halfDrawn.MainRoot.gameObject.IsDestroyed);
        Assert.Empty(_scene.Live("Chank"));
        Assert.Empty(_scene.Live("Road"));
    }

    [Fact]
    public void Each_chunk_is_merged_as_it_is_drawn_into_groups_of_its_own_which_go_with_it()
    {
        var scan = new RenderScan();
        var reply = Reply([.. Roads(150), Square(("building", "yes")), Square(("leisure", "park"))]);
        var old = DrawCompletely(reply);
        scan.Run(_scene.Host.Scene);
        // The list is a copy, so the later comparison does not depend on what the next scan does
        // to Groups.
        var oldGroups = scan.Batcher.Groups.ToList();

        _renderer.Show([reply]);
        var drawing = _renderer.roots[^1];
        // The reply has 152 ways, drawn two a frame, so after ten frames the chunk is only partly
        // drawn. Its roads must be in merged groups by then, beside the old chunk's groups, which
        // must remain.
        _scene.Host.Step(10);
        scan.Run(_scene.Host.Scene);

        Assert.Empty(scan.Lines);
        Assert.False(drawing.Complete);
        var drawingRoot = drawing.MainRoot.gameObject.GetComponent<StaticBatchRoot>();
        Assert.NotNull(drawingRoot);
        Assert.Contains(scan.Batcher.Groups, g => g.Key.Root == drawingRoot);
        Assert.All(oldGroups, g => Assert.Contains(g, scan.Batcher.Groups));

        // A hundred frames are more than the 76 batches need, so the new chunk completes and the
        // old groups must be gone at the next scan.
        _scene.Host.Step(100);
        scan.Run(_scene.Host.Scene);

        Assert.True(drawing.Complete);
        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        // The chunk's ground is a merge root of its own within it, with larger tiles.
        var drawingRoots = drawing.MainRoot.gameObject.GetComponentsInChildren<StaticBatchRoot>();
        Assert.All(scan.Batcher.Groups, g => Assert.Contains(g.Key.Root!, drawingRoots));
        // The roads, the building's block and its one outline (foot and roof), the park.
        Assert.Equal(150 + 2 + 1, scan.Batcher.ItemCount);
    }

    [Fact]
    public void A_replaced_chunk_leaves_the_screen_in_the_frame_the_new_one_is_complete_and_its_objects_go_over_the_next_frames()
    {
        // A small budget per frame spreads the tear-down of the old chunk, with its 150 roads,
        // over several frames. That makes leaving the screen and being destroyed two moments the
        // test can tell apart.
        _scene.Host.Scene.TearDownPerFrame = 50;
        var scan = new RenderScan();
        var old = DrawCompletely(Reply(Roads(150)));
        scan.Run(_scene.Host.Scene);
        var oldRoot = old.MainRoot.gameObject.GetComponent<StaticBatchRoot>();
        Assert.Contains(scan.Batcher.Groups, g => g.Key.Root == oldRoot);

        _renderer.Show([Reply(Roads(3))]);
        var drawn = _renderer.roots[^1];
        // The loop stops in the very frame the chunk completes. One more Step before the scan
        // would hide whether the old groups left in time.
        while (!drawn.Complete)
        {
            _scene.Host.Step();
        }
        scan.Run(_scene.Host.Scene);

        // The old chunk is out of the batcher at once, while its objects still wait: LeavingScene
        // is already true and IsDestroyed not yet.
        Assert.True(old.MainRoot.gameObject.LeavingScene);
        Assert.DoesNotContain(scan.Batcher.Groups, g => g.Key.Root == oldRoot);
        Assert.True(drawn.Complete);
        Assert.True(_scene.Host.Scene.PendingTearDown > 0);
        Assert.False(old.MainRoot.gameObject.IsDestroyed);
        _scene.Host.Step(4);
        Assert.True(old.MainRoot.gameObject.IsDestroyed);
        Assert.Equal(0, _scene.Host.Scene.PendingTearDown);
        Assert.Single(_scene.Live("Chank"));
    }

    [Fact]
    public void Drawing_three_replies_releases_the_replaced_chunks()
    {
        var reply = Reply([.. Roads(200), .. Enumerable.Range(0, 100).Select(_ => Square(("building", "yes")))]);
        var first = DrawAndTrack(reply);
        var second = DrawAndTrack(reply);
        // The third drawing is what replaces the second, so both tracked chunks are out of use
        // before memory is collected.
        DrawCompletely(reply);
        Assert.True(_scene.Host.RunUntil(() => _scene.Host.Scene.PendingTearDown == 0, maxFrames: 20, sleepMs: 0));

        Assert.Single(_scene.Live("Chank"));
        Assert.Equal(1, _scene.Host.Scene.Roots.Count(r => r.Name == "Chank"));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection may leave objects waiting for their finalizers. Once those have
        // run, the second can free them, so a reference still alive here means something holds on
        // to the old chunk.
        GC.Collect();
        Assert.All(first.Concat(second), weak => Assert.False(weak.IsAlive));
    }

    [Fact]
    public void The_same_drawing_again_costs_no_more_live_components()
    {
        var reply = Reply([.. Roads(200), .. Enumerable.Range(0, 100).Select(_ => Square(("building", "yes")))]);
        DrawCompletely(reply);
        _scene.Host.Step();
        // The baseline is taken with one complete chunk in the scene. After two more drawings, and
        // once the tear-down queue is empty, the count must be the same; components left behind
        // would raise it.
        var afterFirst = _scene.Host.Scene.FindAll<Component>().Count();

        DrawCompletely(reply);
        DrawCompletely(reply);
        Assert.True(_scene.Host.RunUntil(() => _scene.Host.Scene.PendingTearDown == 0, maxFrames: 20, sleepMs: 0));

        Assert.Equal(afterFirst, _scene.Host.Scene.FindAll<Component>().Count());
    }

    /// <summary>Any reply is complete after 101 frames: at most 100 batches and the frame that notices the end.</summary>
    private WorldRenderer.Root DrawCompletely(string reply)
    {
        _renderer.Show([reply]);
        var chunk = _renderer.roots[^1];
        _scene.Host.Step(101);
        // Fails in the helper if the frames were too few or an older chunk is still listed, so
        // callers can rely on a single finished chunk.
        Assert.Same(chunk, Assert.Single(_renderer.roots));
        return chunk;
    }

    /// <summary>Weak references to a drawn chunk's objects, made where no local keeps them alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> DrawAndTrack(string reply)
    {
        // The strong reference lives only in this method's frame. Were the method inlined, the
        // caller could keep the chunk alive through the collection and the weak references would
        // prove nothing.
        var chunk = DrawCompletely(reply).MainRoot.gameObject;
        var tracked = new List<WeakReference> { new(chunk) };
        tracked.AddRange(chunk.GetComponentsInChildren<Component>().Select(c => new WeakReference(c)));
        return tracked;
    }
}

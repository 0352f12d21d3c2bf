/*
 * Measures the managed memory a settled scene allocates per frame, and expects none. The scene
 * combines a layout group, a text, a batched line, a component with an update hook and a running
 * routine, and its renderer only runs the render scan. After some frames to settle, the thread's
 * allocation counter is read on both sides of twenty more.
 */
using System.Collections;
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.Frame;

/// <summary>A frame in which nothing changes must leave the collector nothing: a game standing still never collects.</summary>
public class QuietFrameTests
{
    [Fact]
    public void A_frame_in_which_nothing_changes_allocates_nothing_in_the_hooks_routines_layout_or_render_scan()
    {
        var scene = new UiScene();
        var scan = new RenderScan();
        scene.Host.Renderer = new ScanningRenderer(scan);
        var panel = scene.Box(scene.Canvas(), "panel", 0, 0, 400, 200);
        panel.gameObject.AddComponent(new VerticalLayoutGroup { Spacing = 4 });
        scene.Box(panel.gameObject, "row", 0, 0, 100, 40);
        var label = scene.Box(panel.gameObject, "label", 0, 0, 100, 40, image: false);
        label.gameObject.AddComponent(new Text { Value = "250/1000" });
        new GameObject("Camera").AddComponent<Camera>();
        var chunk = new GameObject("Chank");
        chunk.AddComponent<StaticBatchRoot>();
        var road = new GameObject("Road", chunk.transform).AddComponent<LineRenderer>();
        road.WidthMultiplier = 0.1f;
        road.SetPositions([Vector3.Zero, Vector3.UnitX]);
        var ticker = new GameObject("Ticker").AddComponent<Ticker>();
        scene.Host.StartRoutine(EveryFrame());
        // Lets first-time work, such as the initial layout and the growing of lists, happen before
        // the count starts.
        scene.Host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(20);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3 settling frames and 20 measured ones: shows that the hooks really ran, so the zero is
        // not that of an idle loop.
        Assert.Equal(23, ticker.Updates);
    }

    private static IEnumerator EveryFrame()
    {
        // Yielding null hands over no new object, so the routine adds nothing to the count.
        while (true)
        {
            yield return null;
        }
    }

    private sealed class ScanningRenderer(RenderScan scan) : IRenderer
    {
        public void Render(SceneGraph scene) => scan.Run(scene);
    }

    private sealed class Ticker : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }
}

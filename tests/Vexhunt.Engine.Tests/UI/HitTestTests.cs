/*
 * Checks which graphic UISystem.Raycast finds at a screen pixel when boxes overlap, are hidden,
 * clipped or scaled. The tests build boxes through UiScene and query at once, without stepping a
 * frame, so the answer must reflect the current tree. Where a graphic is expected, a miss yields
 * null and fails the comparison.
 */
using System.Numerics;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void A_higher_sort_order_wins_over_a_canvas_made_later()
    {
        var scene = new UiScene();
        var top = scene.Box(scene.Canvas(sortOrder: 5, name: "top"), "top box", 0, 0, 400, 400);
        // Created last, so creation order alone would put it on top; sort order 5 has to beat 1.
        scene.Box(scene.Canvas(sortOrder: 1, name: "low"), "low box", 0, 0, 400, 400);

        Assert.Same(top.GetComponent<Image>(), scene.UI.Raycast(new Vector2(100, 100))?.Graphic);
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_lie_on_top()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var first = scene.Box(canvas, "first", 0, 0, 400, 400);
        var child = scene.Box(first.gameObject, "child", 0, 0, 100, 100);
        var second = scene.Box(canvas, "second", 200, 200, 400, 400);

        // (50, 50) lies in first and child, and the child wins. (150, 150) lies only in first, as
        // child ends at 100 and second starts at 200. (300, 300) lies in first and second, and the
        // later sibling wins.
        Assert.Same(child.GetComponent<Image>(), scene.UI.Raycast(new Vector2(50, 50))?.Graphic);
        Assert.Same(first.GetComponent<Image>(), scene.UI.Raycast(new Vector2(150, 150))?.Graphic);
        Assert.Same(second.GetComponent<Image>(), scene.UI.Raycast(new Vector2(300, 300))?.Graphic);
    }

    [Fact]
    public void Hidden_objects_hidden_canvases_and_non_targets_let_the_pointer_through()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var back = scene.Box(canvas, "back", 0, 0, 1080, 1920);
        // Three boxes cover the tested point above "back", each ruled out for a different reason:
        // inactive itself, not a raycast target, or on an inactive canvas. Any of them would win
        // if it counted.
        scene.Box(canvas, "hidden", 0, 0, 400, 400).gameObject.SetActive(false);
        scene.Box(canvas, "not a target", 0, 0, 400, 400).GetComponent<Image>()!.RaycastTarget = false;
        var otherCanvas = scene.Canvas(sortOrder: 10);
        scene.Box(otherCanvas, "on a hidden canvas", 0, 0, 400, 400);
        otherCanvas.SetActive(false);

        Assert.Same(back.GetComponent<Image>(), scene.UI.Raycast(new Vector2(100, 100))?.Graphic);
    }

    [Fact]
    public void A_clipping_scroll_view_hides_its_content_outside_its_rectangle()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var behind = scene.Box(canvas, "behind", 0, 0, 1080, 1920);
        // Has no image, so it cannot be hit itself; it spans 100 to 400 both ways.
        var view = scene.Box(canvas, "view", 100, 100, 300, 300, image: false);
        view.gameObject.AddComponent<ScrollRect>();
        var content = scene.Box(view.gameObject, "content", 0, 0, 900, 300);

        Assert.Same(content.GetComponent<Image>(), scene.UI.Raycast(new Vector2(200, 200))?.Graphic);
        // The content reaches from x 100 to 1000, so (600, 200) is inside it but past the view's
        // right edge at 400. Without clipping the same point hits the content.
        Assert.Same(behind.GetComponent<Image>(), scene.UI.Raycast(new Vector2(600, 200))?.Graphic);

        view.GetComponent<ScrollRect>()!.Clip = false;
        Assert.Same(content.GetComponent<Image>(), scene.UI.Raycast(new Vector2(600, 200))?.Graphic);
    }

    [Fact]
    public void The_hit_test_uses_screen_pixels_and_scaled_rectangles()
    {
        var scene = new UiScene(540, 960);
        var box = scene.Box(scene.Canvas(), "box", 200, 200, 200, 200);
        // Scaling works about the pivot, so the pivot moves to the centre, and the position is set
        // again to keep that centre at (300, 300).
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.AnchoredPosition = new Vector2(300, 300);
        box.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);

        // Canvas (250, 250)-(350, 350) once halved about its centre: pixels (125, 125)-(175, 175).
        Assert.NotNull(scene.UI.Raycast(new Vector2(150, 150)));
        // Pixel 110 is canvas unit 220, inside the unscaled box from 200 to 400 but outside the
        // halved one, so ignoring the scale would fail here.
        Assert.Null(scene.UI.Raycast(new Vector2(110, 110)));
    }
}

/*
 * Checks how presses, moves and releases turn into clicks, drags and hover state on widgets. Each
 * test builds a canvas in a UiScene, drives the pointer through its helpers or feeds touches and
 * steps the host, then looks at click counters, widget state or a PointerLog, which lists the
 * events a PointerArea received in order. Boxes added later lie in front of earlier siblings, so
 * the order of creation decides what a press hits.
 */
using System.Numerics;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class PointerDispatchTests
{
    [Fact]
    public void A_button_over_a_pointer_area_takes_the_tap_and_the_area_gets_taps_beside_it()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var zone = scene.Box(canvas, "zone", 0, 0, 1080, 1920).gameObject.AddComponent<PointerArea>();
        // The log is attached before any input, because it has to see the events as they arrive.
        var zoneLog = new PointerLog(zone);
        var button = scene.Box(canvas, "button", 100, 100, 200, 100).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Tap(150, 150);
        Assert.Equal(1, clicks);
        // The zone covers the button's spot as well, so an empty log shows that the front widget
        // alone received the press.
        Assert.Empty(zoneLog.Events);

        scene.Tap(600, 900);
        Assert.Equal(1, clicks);
        Assert.Equal(["down", "up"], zoneLog.Kinds);
        // The window and the canvas have the same size here, so pixel and canvas coordinates
        // agree.
        Assert.Equal(new Vector2(600, 900), zoneLog.Events[0].Data.PressPosition);
    }

    [Fact]
    public void A_disabled_button_still_keeps_the_tap_from_what_lies_behind()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var zoneLog = new PointerLog(scene.Box(canvas, "zone", 0, 0, 1080, 1920).gameObject.AddComponent<PointerArea>());
        // The button is created disabled but remains in front of the zone; being disabled stops
        // its click, not its part in the hit test.
        var button = scene.Box(canvas, "button", 100, 100, 200, 100).gameObject.AddComponent(new Button { Interactable = false });
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Tap(150, 150);

        Assert.Equal(0, clicks);
        // If the disabled button let the press through, this log would hold "down" and "up".
        Assert.Empty(zoneLog.Events);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var button = scene.Box(canvas, "button", 100, 100, 200, 100).gameObject.AddComponent<Button>();
        var other = scene.Box(canvas, "other", 400, 100, 200, 100).gameObject.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("button"));
        other.OnClick.AddListener(() => clicks.Add("other"));

        scene.Press(150, 150);
        Assert.True(button.IsPressed);
        // This point lies on the other button (400 to 600 across), which must not click either,
        // since the press did not start there.
        scene.Release(450, 150);
        Assert.False(button.IsPressed);
        Assert.Empty(clicks);

        // Wandering off and coming back is still a click (no drag handler to take the movement).
        scene.Press(150, 150);
        scene.MoveTo(450, 150);
        scene.Release(160, 150);
        // One entry in total, so the earlier press that ended elsewhere added nothing, even later.
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void The_pressed_tint_shows_while_the_button_is_held()
    {
        var scene = new UiScene();
        var box = scene.Box(scene.Canvas(), "button", 100, 100, 200, 100);
        // A box carries an Image unless it is asked not to, so this lookup finds one.
        var image = box.GetComponent<Image>()!;
        var normal = new Vexhunt.Engine.Rendering.Color(0.2f, 0.4f, 1f);
        var button = box.gameObject.AddComponent(new Button { TargetGraphic = image, NormalColor = normal });

        scene.Press(150, 150);
        // The tint multiplies NormalColor rather than replacing it, so the expected colour is
        // built from the button's own PressedColor.
        Assert.Equal(normal * button.PressedColor, image.Color);
        scene.Release(150, 150);
        Assert.Equal(normal, image.Color);
        button.Interactable = false;
        // The property is set outside any input, so a frame runs before the disabled tint is
        // checked.
        scene.Host.Step();
        Assert.Equal(normal * button.DisabledColor, image.Color);
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    [InlineData(40f, true)]
    public void A_drag_begins_once_the_pointer_has_moved_the_threshold(float distance, bool drags)
    {
        var scene = new UiScene();
        var area = scene.Box(scene.Canvas(), "area", 0, 0, 1080, 1920).gameObject.AddComponent<PointerArea>();
        var log = new PointerLog(area);

        // A single step makes one move over the whole distance, so no smaller move comes before it
        // and at most one "drag" is logged.
        scene.Drag(new Vector2(500, 500), new Vector2(500, 500 + distance), steps: 1);

        // The threshold is inclusive: 9 stays a plain press while exactly 10 drags. The move that
        // crosses it yields both "begin" and "drag", and on release "up" comes before "end".
        Assert.Equal(drags ? ["down", "begin", "drag", "up", "end"] : ["down", "up"], log.Kinds);
    }

    [Fact]
    public void Drag_deltas_are_the_movement_since_the_last_frame()
    {
        var scene = new UiScene();
        var area = scene.Box(scene.Canvas(), "area", 0, 0, 1080, 1920).gameObject.AddComponent<PointerArea>();
        var log = new PointerLog(area);

        scene.Press(100, 100);
        scene.MoveTo(120, 100);
        // The pointer rests for a frame, which must not log a "drag" with a zero delta.
        scene.MoveTo(120, 100);
        scene.MoveTo(150, 90);
        scene.Release(150, 90);

        // Four moves and releases after the press give only two "drag" entries, for the two that
        // changed the position.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], log.Kinds);
        // The first delta holds the full 20 from the press point, so the distance used to pass the
        // threshold is not lost. The second is (150, 90) - (120, 100) = (30, -10).
        Assert.Equal([new Vector2(20, 0), new Vector2(30, -10)], log.Events.Where(e => e.Kind == "drag").Select(e => e.Data.Delta));
        Assert.Equal(new Vector2(150, 90), log.Events.Single(e => e.Kind == "end").Data.Position);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_the_content_and_cancels_the_click()
    {
        // Half the size of the 1080 x 1920 canvas, so that a mix-up of pixels and canvas units
        // shows in the result.
        var scene = new UiScene(540, 960);
        var canvas = scene.Canvas();
        var view = scene.Box(canvas, "view", 0, 0, 1080, 400);
        var scroll = view.gameObject.AddComponent(new ScrollRect { Horizontal = true, Vertical = false });
        // The area shares its object with the scroll view, so its log shows which events reach
        // that object.
        var viewLog = new PointerLog(view.gameObject.AddComponent<PointerArea>());
        // The content has no image, so it is not itself a target for the pointer. It is 2000 wide
        // in a view of 1080, which leaves room to scroll.
        var content = scene.Box(view.gameObject, "content", 0, 0, 2000, 400, image: false);
        scroll.Content = content;
        var entry = scene.Box(content.gameObject, "entry", 100, 100, 200, 200).gameObject.AddComponent<Button>();
        var clicks = 0;
        entry.OnClick.AddListener(() => clicks++);

        // Pixels are half canvas units on this screen: the entry spans pixels (50, 50)-(150, 150).
        scene.Press(100, 100);
        Assert.True(entry.IsPressed);
        // A move of (30, 10) pixels passes the drag threshold. The scroll view takes the drag over
        // and the button loses its press at that moment, not at the release.
        scene.MoveTo(130, 110);
        Assert.True(scroll.IsDragging);
        Assert.False(entry.IsPressed);
        scene.MoveTo(80, 120);
        scene.Release(80, 120);

        // The release at (80, 120) is still inside the entry's pixels, so only the cancelled press
        // prevents a click.
        Assert.Equal(0, clicks);
        Assert.False(scroll.IsDragging);
        // (-20, 20) pixels, horizontal only, in canvas units.
        Assert.Equal(new Vector2(-40, 0), content.AnchoredPosition);
        // There is no "down" or "up" here: the press went to the button, and only the drag went up
        // to the view.
        Assert.Equal(["begin", "drag", "drag", "end"], viewLog.Kinds);
    }

    [Fact]
    public void A_tap_on_a_button_inside_a_scroll_view_is_still_a_click()
    {
        var scene = new UiScene();
        var view = scene.Box(scene.Canvas(), "view", 0, 0, 1080, 400);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Content = scene.Box(view.gameObject, "content", 0, 0, 2000, 400, image: false);
        var entry = scene.Box(scroll.Content.gameObject, "entry", 100, 100, 200, 200).gameObject.AddComponent<Button>();
        var clicks = 0;
        entry.OnClick.AddListener(() => clicks++);

        scene.Press(150, 150);
        // A move of (5, 2) is about 5.4 long and stays below the threshold of 10, as a slightly
        // unsteady finger would.
        scene.MoveTo(155, 152);
        scene.Release(155, 152);

        Assert.Equal(1, clicks);
        // The small movement must not shift the content either.
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
    }

    [Fact]
    public void Presses_and_releases_of_real_touches_reach_the_widgets_and_a_lost_touch_ends_its_press()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var left = new PointerLog(scene.Box(canvas, "left", 0, 0, 500, 500).gameObject.AddComponent<PointerArea>());
        var right = new PointerLog(scene.Box(canvas, "right", 580, 0, 500, 500).gameObject.AddComponent<PointerArea>());

        // Two touches begin in the same frame, one over each area. Their ids, 3 and 7, are neither
        // zero-based nor consecutive, so they cannot serve as plain indexes.
        scene.Input.SetTouches(new Touch(3, new Vector2(100, 100), TouchPhase.Began), new Touch(7, new Vector2(700, 100), TouchPhase.Began));
        scene.Host.Step();
        // Only touch 3 ends. Touch 7 is still reported, so its area must stay pressed.
        scene.Input.SetTouches(new Touch(3, new Vector2(100, 100), TouchPhase.Ended), new Touch(7, new Vector2(700, 100), TouchPhase.Stationary));
        scene.Host.Step();
        Assert.Equal(["down", "up"], left.Kinds);
        Assert.Equal(["down"], right.Kinds);

        // Touch 7 disappears without an Ended phase. Its area must still get "up", or it would
        // stay pressed for good.
        scene.Input.SetTouches();
        scene.Host.Step();
        Assert.Equal(["down", "up"], right.Kinds);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_next_press_still_works()
    {
        // Captures the console so the test can look for the report; disposal at the end of the
        // test closes the capture.
        using var console = new ConsoleCapture();
        var scene = new UiScene();
        var button = scene.Box(scene.Canvas(), "button", 0, 0, 200, 200).gameObject.AddComponent<Button>();
        var clicks = 0;
        // The unusual text in the message lets the test find exactly this failure among other
        // output.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener-failure-51c2"));
        button.OnClick.AddListener(() => clicks++);

        scene.Tap(100, 100);
        Assert.Single(console.Containing("listener-failure-51c2"));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => clicks++);
        scene.Tap(100, 100);
        // The total is 1, so the counter added behind the throwing listener did not run on the
        // first tap; only the second tap counted.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void IsPointerOverUI_follows_the_mouse_over_raycast_targets()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        scene.Box(canvas, "panel", 0, 0, 300, 300);
        // The image is still there and drawn, but it opts out of hit testing, so it must not count
        // as UI under the pointer.
        scene.Box(canvas, "label only", 500, 0, 300, 300).GetComponent<Image>()!.RaycastTarget = false;

        // No press comes before this; the release only puts the pointer at a position with nothing
        // held.
        scene.Release(100, 100);
        Assert.True(scene.UI.IsPointerOverUI);
        scene.Release(600, 100);
        Assert.False(scene.UI.IsPointerOverUI);
        // IsOverUI takes any point, independent of the pointer. Nothing but the canvas lies at
        // (900, 900), so the canvas alone does not count.
        Assert.False(scene.UI.IsOverUI(new Vector2(900, 900)));
    }
}

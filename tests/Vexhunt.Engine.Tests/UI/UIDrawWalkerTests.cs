/*
 * Checks which paint calls UIDrawWalker makes for a scene, in which order and at which pixels.
 * CanvasRoot and Widget build the tree, Draw walks it with a RecordingPainter, and the tests
 * compare the recorded strings. Widgets are given in canvas units and the strings are in window
 * pixels, so expected numbers are half of those set up. xUnit creates a new instance of the class
 * for each test, which gives each one its own host and an empty recording.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Engine.UI.Drawing;

namespace Vexhunt.Engine.Tests.UI;

public class UIDrawWalkerTests
{
    // A 540 x 960 window shows the 1080 x 1920 canvas at half size.
    private readonly HeadlessHost _host = new(width: 540, height: 960);
    private readonly RecordingPainter _painter = new();
    private readonly UIDrawWalker _walker = new();

    /// <summary>
    /// Turns each paint call into a line of text instead of drawing, so order and arguments can be
    /// compared in one assertion. Numbers are rounded to one decimal to hide float noise.
    /// </summary>
    private sealed class RecordingPainter : IUIPainter
    {
        public List<string> Calls { get; } = new();

        public void FillRect(UIRect rect, Color color) => Calls.Add($"rect {R(rect)} {color.ToHexRgb()}");

        public void FillRoundedRect(UIRect rect, float radius, Color color) => Calls.Add($"rounded {R(rect)} r{radius}");

        public void StrokeRect(UIRect rect, float radius, float width, Color color) => Calls.Add($"stroke {R(rect)} r{radius} w{width}");

        /// <summary>
        /// Records only the width of the source rectangle, which is enough to see how much of the
        /// picture is used.
        /// </summary>
        public void DrawSprite(Sprite sprite, UIRect rect, UIRect source, Color tint) => Calls.Add($"sprite {sprite.Name} {R(rect)} src{source.Width}");

        public void DrawText(string text, Vector2 topLeft, float fontSize, bool bold, Color color) =>
            Calls.Add($"text '{text}' {topLeft.X:0.#},{topLeft.Y:0.#} {fontSize}{(bold ? " bold" : "")}");

        /// <summary>
        /// A null rectangle means that clipping is switched off.
        /// </summary>
        public void SetClip(UIRect? rect) => Calls.Add(rect is { } r ? $"clip {R(r)}" : "clip none");

        private static string R(UIRect r) => $"{r.X:0.#},{r.Y:0.#},{r.Width:0.#}x{r.Height:0.#}";
    }

    /// <summary>
    /// Objects are made without naming a scene, yet Draw finds them in the host's scene, so the
    /// host has to exist first; the field initializer takes care of that.
    /// </summary>
    private static GameObject CanvasRoot(string name = "Canvas", int order = 0)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortOrder = order;
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>
    /// Both anchors sit at the parent's top-left corner, so position and size read as plain offsets
    /// and extents in canvas units.
    /// </summary>
    private static T Widget<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, position, size);
        return go.AddComponent<T>();
    }

    private List<string> Draw(float time = 0)
    {
        // The recording is not cleared, so a second Draw in one test would return the first one's
        // calls as well.
        _walker.Draw(UIDrawList.RootCanvases(_host.Scene), _painter, time);
        // Calls that switch clipping off are left out, so the tests do not pin down when that
        // happens.
        return _painter.Calls.Where(c => c != "clip none").ToList();
    }

    [Fact]
    public void Parents_draw_before_children_and_later_siblings_on_top_in_screen_pixels()
    {
        var root = CanvasRoot();
        var back = Widget<Image>("Back", root.transform, new(100, 100), new(400, 200));
        back.Color = Color.red;
        // Its position is relative to Back, so it lands on the same corner, (50, 50) in pixels,
        // and is drawn right after its parent and before Front.
        Widget<Image>("Child", back.transform, new(0, 0), new(50, 50)).Color = Color.green;
        Widget<Image>("Front", root.transform, new(120, 120), new(20, 20)).Color = Color.black;
        var hidden = Widget<Image>("Hidden", root.transform, new(0, 0), new(10, 10));
        hidden.gameObject.SetActive(false);

        Assert.Equal(
            ["rect 50,50,200x100 ff0000", "rect 50,50,25x25 00ff00", "rect 60,60,10x10 000000"],
            Draw());
    }

    [Fact]
    public void Filled_images_draw_their_share_from_the_left_and_rounded_ones_scale_their_corners()
    {
        var root = CanvasRoot();
        var bar = Widget<Image>("Bar", root.transform, new(0, 0), new(200, 40));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        var panel = Widget<Image>("Panel", root.transform, new(0, 100), new(300, 100));
        panel.Type = ImageType.Rounded;
        panel.CornerRadius = 20;
        panel.OutlineWidth = 4;

        // The bar is 200 * 0.25 = 50 units, or 25 pixels. Corner radius and outline width are
        // lengths too and are halved with the rest.
        Assert.Equal(["rect 0,0,25x20 ffffff", "rounded 0,50,150x50 r10", "stroke 0,50,150x50 r10 w2"], Draw());
    }

    [Fact]
    public void A_filled_sprite_uses_the_same_share_of_its_picture()
    {
        var root = CanvasRoot();
        var image = Widget<Image>("Icon", root.transform, new(0, 0), new(100, 100));
        // Four bytes for each of the 2 x 2 pixels.
        image.Sprite = new Sprite("Icon", 2, 2, new byte[16]);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;

        // The source width is a fraction of the picture: half of this sprite is 0.5, not 1 pixel.
        // Cutting target and source by the same share keeps the picture from being squeezed.
        Assert.Equal(["sprite Icon 0,0,25x50 src0.5"], Draw());
    }

    [Fact]
    public void Scroll_views_clip_their_children_and_nested_clips_intersect()
    {
        var root = CanvasRoot();
        var outer = Widget<ScrollRect>("Outer", root.transform, new(0, 0), new(400, 400));
        // The inner view reaches from 100 to 300 pixels while the outer one ends at 200, so only
        // 100 x 100 of it may show.
        var inner = Widget<ScrollRect>("Inner", outer.transform, new(200, 200), new(400, 400));
        Widget<Image>("Item", inner.transform, new(0, 0), new(10, 10));

        // The last entry restores the outer clip once the inner view is done; without it, later
        // children of the outer view would be cut too small.
        Assert.Equal(["clip 0,0,200x200", "clip 100,100,100x100", "rect 100,100,5x5 ffffff", "clip 0,0,200x200"], Draw());
    }

    [Fact]
    public void Text_is_aligned_inside_its_rectangle_and_scaled_to_the_window()
    {
        var root = CanvasRoot();
        var text = Widget<Text>("Label", root.transform, new(0, 0), new(1000, 200));
        text.Value = "<b>Hi</b> there";
        text.FontSize = 40;
        text.Alignment = TextAlignment.Center;

        // The expected places come from the same layout the widget gets, so the test checks
        // alignment and scaling without fixing glyph widths.
        var layout = TextMetrics.Layout(text);
        var left = (1000 - layout.Width) / 2 * 0.5f;
        var top = (200 - 40) / 2 * 0.5f;
        var hiWidth = layout.Lines[0].Runs[0].Width * 0.5f;
        // Each style is its own call. The second run keeps its leading space and starts where the
        // bold one ends.
        Assert.Equal([$"text 'Hi' {left:0.#},{top:0.#} 20 bold", $"text ' there' {left + hiWidth:0.#},{top:0.#} 20"], Draw());
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.7f, false)]
    public void A_focused_field_blinks_its_caret_after_the_typed_text(float time, bool caretShown)
    {
        var root = CanvasRoot();
        var field = Widget<InputField>("Email", root.transform, new(0, 0), new(600, 80));
        var text = Widget<Text>("Text", field.transform, new(0, 0), new(600, 80));
        text.FontSize = 40;
        field.TextComponent = text;
        field.Insert("ab");
        field.IsFocused = true;
        _host.Step();

        var calls = Draw(time);

        // The field's text is centred vertically (left alignment), so the caret is too: (40 - 20) / 2 from the top.
        var caretX = TextMetrics.Measurer.MeasureWidth("ab", 40, false) * 0.5f;
        // The caret is a filled rectangle as high as the scaled font size, 40 * 0.5 = 20. Its
        // absence at 0.7 is the hidden half of the blink.
        Assert.Equal(caretShown, calls.Contains($"rect {caretX:0.#},10,2x20 ffffff"));
        // The text has to be painted in both phases, and before the caret.
        Assert.StartsWith("text 'ab'", calls[0]);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_whatever_their_creation_order()
    {
        // The canvas with the higher order is created first, so drawing in creation order would
        // fail the test.
        Widget<Image>("OnTop", CanvasRoot("Top", order: 3).transform, new(0, 0), new(10, 10)).Color = Color.red;
        Widget<Image>("Below", CanvasRoot("Bottom", order: 1).transform, new(0, 0), new(10, 10)).Color = Color.green;

        Assert.Equal(["rect 0,0,5x5 00ff00", "rect 0,0,5x5 ff0000"], Draw());
    }
}

/*
 * Checks how anchors, pivot, position, size and scale combine into a RectTransform's rectangle,
 * and how a canvas picks its scale for a window. Most tests place a child under a parent of known
 * size and compare Rect, which is in canvas units with y growing downwards and ignores scale.
 * ScaledRect is compared where scales matter. Floats are compared exactly, so the numbers in the
 * cases are chosen to come out even.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: 1000 x 800 at (100, 200) in canvas units.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 550f, 575f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 110f, 220f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 990f, 930f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 220f, 980f, 760f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -40f, 50f, 120f, 230f, 960f, 50f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 1f, 5f, 100f, 200f, 60f, 605f, 240f, 200f, 60f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var parent = scene.Box(canvas, "parent", 100, 200, 1000, 800);
        // Size is the anchor span times the parent's size plus SizeDelta. The pivot point lies at
        // the same fraction of the anchor span, moved by AnchoredPosition. In the fourth case the
        // width is 1000 - 20 = 980 and x is 100 + 500 - 980 / 2 = 110.
        var child = new GameObject("child", parent.transform).AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(minX, minY),
            AnchorMax = new Vector2(maxX, maxY),
            Pivot = new Vector2(pivotX, pivotY),
            AnchoredPosition = new Vector2(posX, posY),
            SizeDelta = new Vector2(sizeX, sizeY),
        });

        Assert.Equal(new UIRect(x, y, width, height), child.Rect);
    }

    [Fact]
    public void Stretch_insets_the_parent_by_its_margins()
    {
        var scene = new UiScene();
        var parent = scene.Box(scene.Canvas(), "parent", 0, 0, 500, 300);
        var child = new GameObject("child", parent.transform).AddComponent<RectTransform>().Stretch(10, 20, 30, 40);

        // The margins are left, top, right and bottom: 500 - 10 - 30 = 460 wide and 300 - 20 - 40
        // = 240 high.
        Assert.Equal(new UIRect(10, 20, 460, 240), child.Rect);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1080, 0.5625f, 1920f, 1920f)]
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]
    public void A_canvas_scales_to_the_narrower_fit_and_fills_the_window(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var scene = new UiScene(width, height);
        var canvas = scene.Canvas();
        var rect = canvas.GetComponent<RectTransform>()!;

        // The factor is the smaller of width / 1080 and height / 1920. A 1080 x 1080 window gives
        // min(1, 0.5625), and its canvas is then 1080 / 0.5625 = 1920 units wide.
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor);
        // The canvas's own rectangle covers the canvas whatever its anchors say.
        Assert.Equal(new UIRect(0, 0, canvasWidth, canvasHeight), rect.Rect);
    }

    [Fact]
    public void Scales_apply_about_each_scaled_objects_pivot()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas();
        var parent = scene.Box(canvas, "parent", 100, 100, 400, 200);
        // Changing the pivot alone would shift the rectangle, so the position is set to the
        // centre, (300, 200), to keep it where it was.
        parent.Pivot = new Vector2(0.5f, 0.5f);
        parent.AnchoredPosition = new Vector2(300, 200);
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var child = scene.Box(parent.gameObject, "child", 0, 0, 100, 100);
        child.transform.localScale = new Vector3(2, 2, 1);

        // The parent spans (100, 100)-(500, 300) unscaled; halved about its centre (300, 200).
        Assert.Equal(new UIRect(200, 150, 200, 100), parent.ScaledRect);
        // The child (100, 100)-(200, 200) doubles about its own top-left corner, then halves about the parent's centre.
        Assert.Equal(new UIRect(200, 150, 100, 100), child.ScaledRect);
        // The product of the scales along the chain, 0.5 * 2.
        Assert.Equal(new Vector2(1, 1), child.ChainScale);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_accounts_for_the_anchor_span()
    {
        var scene = new UiScene();
        var parent = scene.Box(scene.Canvas(), "parent", 0, 0, 600, 400);
        var child = new GameObject("child", parent.transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(0, 0);
        // The anchors span 300 x 400 of the parent, so SizeDelta has to become 200 and -300 to
        // reach the sizes asked for below. A plain copy of the size into SizeDelta would give 800
        // x 500.
        child.AnchorMax = new Vector2(0.5f, 1);

        child.SetSizeWithCurrentAnchors(vertical: false, 500);
        child.SetSizeWithCurrentAnchors(vertical: true, 100);

        Assert.Equal(500, child.Width);
        Assert.Equal(100, child.Height);
    }
}

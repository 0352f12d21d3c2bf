/*
 * Checks where layout groups place their children and what size a fitted group takes. Each test
 * builds a tree of boxes through UiScene, adds the groups, runs layout and then reads the
 * resulting rectangles. The first reaches layout through a host step, the second calls
 * LayoutPass.Run once to show that a single pass settles nested groups.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void A_horizontal_layout_places_active_children_after_the_left_padding_with_spacing()
    {
        var scene = new UiScene();
        var content = scene.Box(scene.Canvas(), "content", 100, 300, 800, 200);
        content.gameObject.AddComponent(new HorizontalLayoutGroup
        {
            PaddingLeft = 20,
            PaddingRight = 5,
            PaddingTop = 10,
            PaddingBottom = 30,
            Spacing = 15,
            FitContent = true,
        });
        var a = scene.Box(content.gameObject, "a", 0, 0, 100, 60);
        var hidden = scene.Box(content.gameObject, "hidden", 0, 0, 500, 60);
        hidden.gameObject.SetActive(false);
        var b = scene.Box(content.gameObject, "b", 0, 0, 200, 80);
        // A stretched child keeps the size it had when the layout takes it over.
        var c = new GameObject("c", content.transform).AddComponent<RectTransform>().Stretch();
        c.SetSizeWithCurrentAnchors(false, 50);
        c.SetSizeWithCurrentAnchors(true, 40);

        scene.Host.Step();

        // Vertical centre of the padded area: 300 + 10 + (200 - 40) / 2 = 390.
        Assert.Equal(new UIRect(120, 360, 100, 60), a.Rect);
        // Each x is the previous right edge plus the spacing: 120 + 100 + 15 = 235, then 235 + 200
        // + 15 = 450. The inactive box takes neither width nor spacing, or b would start 515
        // further right.
        Assert.Equal(new UIRect(235, 350, 200, 80), b.Rect);
        Assert.Equal(new UIRect(450, 370, 50, 40), c.Rect);
        // Fitted: 20 + 100 + 15 + 200 + 15 + 50 + 5.
        Assert.Equal(405, content.Width);
    }

    [Fact]
    public void Nested_fitted_layouts_are_measured_before_they_are_placed()
    {
        var scene = new UiScene();
        var column = scene.Box(scene.Canvas(), "column", 0, 0, 600, 100);
        column.gameObject.AddComponent(new VerticalLayoutGroup { Spacing = 10, FitContent = true });
        var inner = new GameObject("inner", column.transform).AddComponent<RectTransform>();
        inner.gameObject.AddComponent(new VerticalLayoutGroup { FitContent = true });
        scene.Box(inner.gameObject, "row1", 0, 0, 100, 30);
        scene.Box(inner.gameObject, "row2", 0, 0, 100, 30);
        var after = scene.Box(column.gameObject, "after", 0, 0, 100, 50);

        // One pass has to be enough: the inner group is fitted before the column places it.
        LayoutPass.Run(scene.Host.Scene);

        Assert.Equal(60, inner.Height);
        // The inner group is 30 + 30 = 60 high, so the next child starts at 60 + 10 = 70. The
        // column also widens this child from 100 to its own 600.
        Assert.Equal(new UIRect(0, 70, 600, 50), after.Rect);
        // Fitting replaces the starting height of 100 with 60 + 10 + 50.
        Assert.Equal(120, column.Height);
    }
}

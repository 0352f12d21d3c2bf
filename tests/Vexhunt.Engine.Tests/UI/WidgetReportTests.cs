/*
 * Checks that WidgetReport.Collect lists the active widgets of a scene with their path, text and
 * window rectangle, using a small canvas tree built by hand on a headless host.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class WidgetReportTests
{
    private readonly HeadlessHost _host = new(width: 540, height: 960);

    [Fact]
    public void Visible_widgets_are_reported_by_path_in_window_pixels()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        var form = new GameObject("Form", root.transform);
        form.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new(100, 200), new(800, 600));
        var buttonObject = new GameObject("SignIn", form.transform);
        buttonObject.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new(0, 400), new(400, 100));
        buttonObject.AddComponent<Button>().Interactable = false;
        var label = new GameObject("Label", buttonObject.transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().Value = "Sign in";
        var hidden = new GameObject("Hidden", form.transform);
        hidden.AddComponent<RectTransform>();
        hidden.AddComponent<Button>();
        hidden.SetActive(false);

        var widgets = WidgetReport.Collect(_host.Scene);

        var button = Assert.Single(widgets, w => w.Kind == "Button");
        Assert.Equal("Canvas/Form/SignIn", button.Path);
        // The button sits at (100 + 0, 200 + 400) = (100, 600) in canvas units, and the
        // 540-pixel-wide window shows those at half size, giving (50, 300) and 200 by 50.
        Assert.Equal(new UIRect(50, 300, 200, 50), button.ScreenRect);
        // The button object holds no Text itself; the value comes from its child Label, which is
        // also reported as an entry of its own.
        Assert.Equal("Sign in", button.Text);
        Assert.False(button.Interactable);
        Assert.Contains(widgets, w => w is { Kind: "Text", Path: "Canvas/Form/SignIn/Label", Text: "Sign in" });
        Assert.DoesNotContain(widgets, w => w.Path.EndsWith("Hidden"));
    }
}

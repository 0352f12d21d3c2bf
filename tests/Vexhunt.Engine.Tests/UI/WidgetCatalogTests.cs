/*
 * Checks the list of widgets that DescribeWidgets gives for a scene: path, kind, screen rectangle,
 * whether the widget is enabled, whether it can be reached, and its text. Each test builds a small
 * canvas, asks for the list and compares entries. Rectangles are in window pixels, so in a 540 x
 * 960 window they are half the canvas units.
 */
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class WidgetCatalogTests
{
    [Fact]
    public void Widgets_are_listed_with_their_path_screen_rectangle_and_state()
    {
        var scene = new UiScene(540, 960);
        var canvas = scene.Canvas(name: "Menu");
        var form = scene.Box(canvas, "Form", 100, 200, 800, 1000, image: false).gameObject;
        var signIn = scene.Box(form, "Button", 0, 0, 400, 100);
        signIn.gameObject.AddComponent<Button>();
        // The button has no text of its own; the caption of this child is what the list shows for
        // it. The second button has no such child and gets an empty string.
        new GameObject("Caption", signIn.transform).AddComponent(new Text { Value = "Sign in" });
        // It shares its name with the first button, so the paths need an index to tell the two
        // apart. Password has no namesake and gets none.
        scene.Box(form, "Button", 0, 200, 400, 100).gameObject.AddComponent(new Button { Interactable = false });
        var password = scene.Box(form, "Password", 0, 400, 400, 100).gameObject.AddComponent(new InputField { ContentType = InputContentType.Password });
        // The list shows one bullet for each of the seven characters, so the typed text does not
        // appear in it.
        password.Text = "hunter2";
        // The inactive button is missing from the list altogether, rather than listed as
        // unreachable.
        scene.Box(form, "Hidden", 0, 600, 400, 100).gameObject.AddComponent<Button>().gameObject.SetActive(false);

        var widgets = scene.UI.DescribeWidgets();

        Assert.Equal(
            [
                new WidgetInfo("Menu/Form/Button[0]", "Button", new UIRect(50, 100, 200, 50), true, true, "Sign in"),
                new WidgetInfo("Menu/Form/Button[1]", "Button", new UIRect(50, 200, 200, 50), false, true, ""),
                new WidgetInfo("Menu/Form/Password", "InputField", new UIRect(50, 300, 200, 50), true, true, "•••••••"),
            ],
            widgets);
    }

    [Fact]
    public void A_covered_widget_is_not_reachable_and_a_clipped_one_reports_its_visible_part()
    {
        var scene = new UiScene();
        var canvas = scene.Canvas(name: "Hud");
        scene.Box(canvas, "Under", 0, 0, 200, 200).gameObject.AddComponent<Button>();
        // Added after Under and larger than it, so its image lies in front of the whole button and
        // takes the pointer there.
        scene.Box(canvas, "Cover", 0, 0, 300, 300);
        var view = scene.Box(canvas, "View", 500, 0, 300, 300);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Content = scene.Box(view.gameObject, "Content", 0, 0, 1000, 300, image: false);
        scene.Box(scroll.Content.gameObject, "Entry", 200, 0, 200, 100).gameObject.AddComponent<Button>();

        var widgets = scene.UI.DescribeWidgets().ToDictionary(w => w.Path);

        Assert.False(widgets["Hud/Under"].Reachable);
        Assert.True(widgets["Hud/View"].Reachable);
        // The entry starts at 500 + 200 = 700 and would end at 900, but the view ends at 800, so
        // 100 of its 200 units remain.
        Assert.Equal(new UIRect(700, 0, 100, 100), widgets["Hud/View/Content/Entry"].ScreenRect);
        Assert.True(widgets["Hud/View/Content/Entry"].Reachable);
    }

    [Fact]
    public void Labels_are_listed_only_when_asked_for_and_only_when_visible_with_text()
    {
        var scene = new UiScene(540, 960);
        var canvas = scene.Canvas(name: "Hud");
        scene.Box(canvas, "Capacitor", 100, 200, 400, 100, image: false).gameObject.AddComponent(new Text { Value = "CAPACITOR 75 %" });
        // Visible but without text, so it is left out even when labels are asked for.
        scene.Box(canvas, "Empty", 100, 400, 400, 100, image: false).gameObject.AddComponent(new Text { Value = "" });
        scene.Box(canvas, "Hidden", 100, 600, 400, 100, image: false).gameObject.AddComponent(new Text { Value = "BATTERY 10/10" }).gameObject.SetActive(false);

        Assert.Empty(scene.UI.DescribeWidgets());
        // A label takes no input, so both flags are false although it is plainly visible.
        Assert.Equal(
            [new WidgetInfo("Hud/Capacitor", "Text", new UIRect(50, 100, 200, 50), false, false, "CAPACITOR 75 %")],
            scene.UI.DescribeWidgets(withLabels: true));
    }
}

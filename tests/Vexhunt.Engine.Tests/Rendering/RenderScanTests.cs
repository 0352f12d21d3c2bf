using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.Rendering;

public class RenderScanTests
{
    private readonly HeadlessHost _host = new();
    private readonly RenderScan _scan = new();

    [Fact]
    public void The_main_camera_comes_first_and_inactive_cameras_are_left_out()
    {
        var overlay = new GameObject("Overlay").AddComponent<Camera>();
        overlay.IsMain = false;
        var hidden = new GameObject("Hidden").AddComponent<Camera>();
        hidden.gameObject.SetActive(false);
        var main = new GameObject("Main").AddComponent<Camera>();

        _scan.Run(_host.Scene);

        Assert.Equal([main, overlay], _scan.Cameras);
    }

    [Fact]
    public void Canvases_are_drawn_by_sort_order_and_nested_ones_are_not_drawn_twice()
    {
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var bottom = new GameObject("Bottom").AddComponent<Canvas>();
        bottom.SortOrder = -1;
        new GameObject("Nested", top.transform).AddComponent<Canvas>();
        var middle = new GameObject("Middle").AddComponent<Canvas>();

        _scan.Run(_host.Scene);

        Assert.Equal([bottom, middle, top], _scan.Canvases);
    }

    [Fact]
    public void Labels_and_moving_lines_of_active_objects_are_listed()
    {
        var label = new GameObject("Label").AddComponent<TextMesh>();
        var line = new GameObject("Ray").AddComponent<LineRenderer>();
        var parent = new GameObject("Off");
        new GameObject("HiddenLabel", parent.transform).AddComponent<TextMesh>();
        new GameObject("HiddenLine", parent.transform).AddComponent<LineRenderer>();
        parent.SetActive(false);

        _scan.Run(_host.Scene);

        Assert.Equal([label], _scan.Labels);
        Assert.Equal([line], _scan.Lines);
    }
}

/*
 * Checks what a scan of the scene hands to a renderer: cameras, canvases and lines in lists, and
 * labels by a query for one camera. Each test builds objects, runs the scan and compares the
 * results. Run has to be repeated after objects change, while the label query takes the camera's
 * position at the time of the call.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.Rendering;

public class RenderScanTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so host and scan start
    /// fresh. The objects are not handed to the host, yet are found in its scene, so it has to
    /// exist before them.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly RenderScan _scan = new();

    [Fact]
    public void The_main_camera_comes_first_and_inactive_cameras_are_left_out()
    {
        // Created before the main camera, so creation order alone would put it first and fail the
        // test.
        var overlay = new GameObject("Overlay").AddComponent<Camera>();
        overlay.IsMain = false;
        var hidden = new GameObject("Hidden").AddComponent<Camera>();
        hidden.gameObject.SetActive(false);
        var main = new GameObject("Main").AddComponent<Camera>();

        _scan.Run(_host.Scene);

        Assert.Equal([main, overlay], _scan.Cameras);
    }

    [Fact]
    public void Canvases_are_drawn_by_sort_order_then_creation_order_and_nested_ones_are_not_drawn_twice()
    {
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var bottom = new GameObject("Bottom").AddComponent<Canvas>();
        bottom.SortOrder = -1;
        // Sits under Top and must be missing from the list below, as it is drawn along with the
        // canvas that holds it.
        new GameObject("Nested", top.transform).AddComponent<Canvas>();
        var middle = new GameObject("Middle").AddComponent<Canvas>();
        var laterTop = new GameObject("LaterTop").AddComponent<Canvas>();
        laterTop.SortOrder = 5;
        var laterMiddle = new GameObject("LaterMiddle").AddComponent<Canvas>();

        _scan.Run(_host.Scene);

        // Equal sort orders keep creation order.
        Assert.Equal([bottom, middle, laterMiddle, top, laterTop], _scan.Canvases);
    }

    [Fact]
    public void Labels_and_moving_lines_of_active_objects_are_listed()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var label = new GameObject("Label").AddComponent<TextMesh>();
        var line = new GameObject("Ray").AddComponent<LineRenderer>();
        // The label and the line under this parent are active themselves; switching off the parent
        // alone must hide both.
        var parent = new GameObject("Off");
        new GameObject("HiddenLabel", parent.transform).AddComponent<TextMesh>();
        new GameObject("HiddenLine", parent.transform).AddComponent<LineRenderer>();
        parent.SetActive(false);

        _scan.Run(_host.Scene);

        Assert.Equal([label], LabelsNear(camera));
        Assert.Equal([line], _scan.Lines);
    }

    [Fact]
    public void Only_labels_within_their_draw_distance_of_the_camera_are_looked_at()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The height counts in the distance: labels placed by the helper lie 4.7 below the camera.
        // Near is 2 and 4 away on the ground, so the root of 4 + 22.09 + 16, about 6.5, is within
        // 7.
        camera.transform.position = new Vector3(0, 5, -3);
        TextMesh Label(string name, float x, float z, float reach = 7f)
        {
            var label = new GameObject(name).AddComponent(new TextMesh { MaxDrawDistance = reach });
            label.transform.position = new Vector3(x, 0.3f, z);
            return label;
        }
        var near = Label("Near", 2, 1);
        var acrossACellBorder = Label("AcrossACellBorder", -3, -5);
        // In a cell within reach, but the camera is high over it.
        Label("InACellNearButOutOfReach", -6, -8);
        var farAway = Label("FarAway", 60, 0);
        var comesNear = Label("ComesNear", 0, 90);
        var reachesFar = Label("ReachesFar", 400, 0, reach: 1000f);
        var reachGrows = Label("ReachGrows", -300, 0);
        // A label that reaches a little farther widens the look for its own draw distance only.
        var reachesALittleFarther = Label("ReachesALittleFarther", 6, 1, reach: 9f);
        // Same place as the label before it, about 8.6 from the camera: inside a reach of 9 and
        // outside the default 7.
        Label("JustOutOfReach", 6, 1);
        var parentMoves = new GameObject("Block");
        parentMoves.transform.position = new Vector3(0, 0, -200);
        var carried = new GameObject("Carried", parentMoves.transform).AddComponent(new TextMesh { MaxDrawDistance = 7f });

        _scan.Run(_host.Scene);
        Assert.Equal(new HashSet<TextMesh> { near, acrossACellBorder, reachesFar, reachesALittleFarther }, LabelsNear(camera).ToHashSet());

        // Each change tests another way for a stored label to go stale: its own move (now about
        // 6.9 away), a longer reach (500 against some 300), a move of its parent (about 6.6) and
        // being switched off.
        comesNear.transform.position = new Vector3(1, 0.3f, 2);
        reachGrows.MaxDrawDistance = 500f;
        parentMoves.transform.position = new Vector3(3, 0, 0);
        near.gameObject.SetActive(false);
        _scan.Run(_host.Scene);

        Assert.Equal(new HashSet<TextMesh> { acrossACellBorder, comesNear, reachesFar, reachGrows, carried, reachesALittleFarther }, LabelsNear(camera).ToHashSet());

        // No new scan here: the same stored labels are asked again from the new place. FarAway is
        // now about 5.6 away, and the two long reaches still cover their 340 and 360.
        camera.transform.position = new Vector3(60, 5, -3);
        Assert.Equal(new HashSet<TextMesh> { farAway, reachesFar, reachGrows }, LabelsNear(camera).ToHashSet());
    }

    /// <summary>
    /// Returns a new list per call, so results of earlier queries are not mixed in. The distance
    /// tests compare it as a set, leaving the order open.
    /// </summary>
    private List<TextMesh> LabelsNear(Camera camera)
    {
        var labels = new List<TextMesh>();
        _scan.LabelsNear(camera, labels);
        return labels;
    }
}

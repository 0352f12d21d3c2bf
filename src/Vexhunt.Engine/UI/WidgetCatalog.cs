/*
 * Walks the tree under each root canvas depth first and turns the widget components it meets into
 * records, carrying the object path and the current clip down with it. Clipping comes from the
 * same helper that builds the draw list, so a reported rectangle agrees with what is drawn and
 * hit. Each widget is then probed by hit testing the centre of its visible part against a draw
 * list built once per call.
 */
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>
/// Lists the interactive widgets on screen, back to front, with where a tap would have to land; on request also
/// the text labels, so a tool can read what the screen says.
/// </summary>
internal static class WidgetCatalog
{
    public static List<WidgetInfo> Describe(SceneGraph scene, bool withLabels = false)
    {
        // Rectangles are read as they stand; no layout pass runs here, so the layouts must already
        // be arranged.
        var drawList = UIDrawList.Build(scene);
        var widgets = new List<WidgetInfo>();
        foreach (var canvas in UIDrawList.RootCanvases(scene))
        {
            Walk(canvas.gameObject, canvas, canvas.gameObject.Name, null, drawList, withLabels, widgets);
        }
        return widgets;
    }

    private static void Walk(
        GameObject node, Canvas canvas, string path, UIRect? clip, List<UIDrawItem> drawList, bool withLabels, List<WidgetInfo> widgets)
    {
        if (!node.activeSelf)
        {
            return;
        }
        if (node.GetComponent<RectTransform>() is { } rect)
        {
            // Clipping is done in canvas units and only then scaled to pixels: a row 40 high that
            // starts at 80 in a view 100 high keeps 20 units, or 40 pixels at a scale factor of 2.
            var visible = clip is { } c ? c.Intersect(rect.ScaledRect) : rect.ScaledRect;
            var screen = visible.Scale(canvas.ScaleFactor);
            foreach (var component in node.Components)
            {
                if (Describe(component) is var (kind, interactable, text))
                {
                    // A widget scrolled wholly out of view stays in the list as not reachable,
                    // while a label in that state is left out.
                    var reachable = visible.Width > 0 && visible.Height > 0 && Reaches(drawList, screen, component);
                    widgets.Add(new WidgetInfo(path, kind, screen, interactable, reachable, text));
                }
                else if (withLabels && component is Text { Value.Length: > 0 } label && visible.Width > 0 && visible.Height > 0)
                {
                    widgets.Add(new WidgetInfo(path, nameof(Text), screen, false, false, label.Value));
                }
            }
        }
        // The node's own clip starts with its children, so a scroll view itself is cut only by the
        // views around it.
        var childClip = UIDrawList.ClipForChildren(node, clip);
        foreach (var child in node.transform.Children)
        {
            Walk(child.gameObject, canvas, path + "/" + SiblingNames.Of(child), childClip, drawList, withLabels, widgets);
        }
    }

    private static (string Kind, bool Interactable, string Text)? Describe(Component component) => component switch
    {
        Button b => (nameof(Button), b.Interactable, b.gameObject.GetComponentInChildren<Text>()?.Value ?? ""),
        InputField f => (nameof(InputField), f.Interactable, f.DisplayText),
        PointerArea => (nameof(PointerArea), true, ""),
        ScrollRect => (nameof(ScrollRect), true, ""),
        Slider s => (nameof(Slider), s.Interactable, ""),
        _ => null,
    };

    private static bool Reaches(List<UIDrawItem> drawList, UIRect screen, Component widget)
    {
        var hit = UIHitTest.Raycast(drawList, screen.Center)?.gameObject;
        // The hit graphic is often a child, such as a caption, so it is resolved to the object
        // that would take the gesture: a drag for a scroll view, a press for the rest.
        var target = widget is ScrollRect ? PointerTargets.ForDrag(hit) : PointerTargets.ForPress(hit);
        return target == widget.gameObject;
    }
}

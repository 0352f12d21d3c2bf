/*
 * Visits the objects below each given canvas, parent before child, and adds a record for each
 * widget or text component on an active object with a rectangle. The scene overload only supplies
 * the canvases in drawing order; the other keeps whatever order its caller passes. Positions are
 * the full scaled rectangles, with no clipping by scroll views and no hit test, so a listed widget
 * may lie out of view or under another.
 */
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>One visible widget: where it is on screen (window pixels, y down) and what it says.</summary>
public readonly record struct WidgetInfo(string Path, string Kind, UIRect ScreenRect, string? Text, bool Interactable);

/// <summary>
/// Lists the visible widgets of the canvases, in drawing order, so that a tool driving the window from outside
/// can find a button by its path ("Canvas/Login/SignIn") and press its middle.
/// </summary>
public static class WidgetReport
{
    public static List<WidgetInfo> Collect(SceneGraph scene) => Collect(CanvasOrder.RootsInDrawOrder(scene));

    public static List<WidgetInfo> Collect(IEnumerable<Canvas> canvases)
    {
        var list = new List<WidgetInfo>();
        foreach (var canvas in canvases)
        {
            Visit(canvas.gameObject, canvas.gameObject.Name, canvas.ScaleFactor, list);
        }
        return list;
    }

    private static void Visit(GameObject node, string path, float scale, List<WidgetInfo> list)
    {
        // Only the node's own flag is read, because the walk never gets below an inactive parent.
        if (!node.activeSelf)
        {
            return;
        }
        if (node.GetComponent<RectTransform>() is { } rect)
        {
            var r = rect.ScaledRect;
            // Canvas units become pixels: a rectangle at 10, 20 sized 100 by 30 under a scale of
            // 1.5 is reported at 15, 30 sized 150 by 45.
            var screen = new UIRect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            foreach (var (kind, text, interactable) in Describe(node))
            {
                list.Add(new WidgetInfo(path, kind, screen, text, interactable));
            }
        }
        foreach (var child in node.transform.Children)
        {
            Visit(child.gameObject, path + "/" + child.gameObject.Name, scale, list);
        }
    }

    /// <summary>
    /// Yields one entry per matching component, so an object with two of them appears twice under
    /// the same path.
    /// </summary>
    private static IEnumerable<(string Kind, string? Text, bool Interactable)> Describe(GameObject node)
    {
        foreach (var component in node.Components)
        {
            switch (component)
            {
                case Button button:
                    // The caption is null when no text is found; a label on a child object is also
                    // listed again as its own Text entry.
                    yield return ("Button", node.GetComponentInChildren<Text>()?.Value, button.Interactable);
                    break;
                case InputField field:
                    yield return ("InputField", field.DisplayText, field.Interactable);
                    break;
                case Slider slider:
                    // The invariant culture keeps a half as "0.5" on machines that write a decimal
                    // comma.
                    yield return ("Slider", slider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), slider.Interactable);
                    break;
                case ScrollRect:
                    yield return ("ScrollRect", null, true);
                    break;
                case PointerArea:
                    yield return ("PointerArea", null, true);
                    break;
                case Text text:
                    yield return ("Text", text.Value, false);
                    break;
            }
        }
    }
}

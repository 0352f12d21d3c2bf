using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>One graphic to draw, with the canvas it belongs to and the clip rectangle (canvas units) it lies in.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, UIRect? Clip);

/// <summary>
/// The order the user interface is drawn in, back to front: root canvases by ascending sort order (ties in
/// creation order), and within a canvas parents before children and children in sibling order. A canvas below
/// another rectangle is part of that rectangle's canvas. Hit testing walks the same list from the front.
/// </summary>
public static class UIDrawList
{
    /// <summary>Active canvases that are not inside another canvas, back to front.</summary>
    public static List<Canvas> RootCanvases(SceneGraph scene)
    {
        var roots = new List<Canvas>();
        RootCanvases(scene, roots);
        return roots;
    }

    /// <summary>Fills <paramref name="into"/> with the root canvases, back to front; a frame that reuses its list allocates nothing.</summary>
    public static void RootCanvases(SceneGraph scene, List<Canvas> into)
    {
        into.Clear();
        foreach (var canvas in scene.Enabled<Canvas>())
        {
            if (IsRoot(canvas))
            {
                // Stable: past every canvas of a lower or equal sort order, so equal orders keep creation order.
                var at = into.Count;
                while (at > 0 && into[at - 1].SortOrder > canvas.SortOrder)
                {
                    at--;
                }
                into.Insert(at, canvas);
            }
        }
    }

    /// <summary>A canvas stands on its own unless it lies anywhere below another canvas, which draws it.</summary>
    public static bool IsRoot(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }
        return true;
    }

    public static List<UIDrawItem> Build(SceneGraph scene)
    {
        var items = new List<UIDrawItem>();
        Build(scene, items, new List<Canvas>());
        return items;
    }

    /// <summary>Fills <paramref name="into"/> with the draw list, using <paramref name="roots"/> for the root canvases.</summary>
    public static void Build(SceneGraph scene, List<UIDrawItem> into, List<Canvas> roots)
    {
        into.Clear();
        RootCanvases(scene, roots);
        foreach (var canvas in roots)
        {
            Collect(canvas.gameObject, canvas, null, into);
        }
    }

    /// <summary>The clip rectangle that applies to the children of <paramref name="node"/>.</summary>
    internal static UIRect? ClipForChildren(GameObject node, UIRect? clip)
    {
        var scroll = node.GetComponent<ScrollRect>();
        var rect = node.GetComponent<RectTransform>();
        if (scroll is null || !scroll.Clip || rect is null)
        {
            return clip;
        }
        var own = rect.ScaledRect;
        return clip is { } outer ? outer.Intersect(own) : own;
    }

    private static void Collect(GameObject node, Canvas canvas, UIRect? clip, List<UIDrawItem> items)
    {
        if (!node.activeSelf || node.IsDestroyed)
        {
            return;
        }
        // Indexed loops: an enumerator over a read-only list is an object, and the list is built every frame.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && node.GetComponent<RectTransform>() is not null)
            {
                items.Add(new UIDrawItem(graphic, canvas, clip));
            }
        }
        var childClip = ClipForChildren(node, clip);
        var children = node.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].gameObject, canvas, childClip, items);
        }
    }
}

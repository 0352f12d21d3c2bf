using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Places the active children of its object one after another, left to right or top to bottom.</summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public float Spacing { get; set; }

    /// <summary>Grow this rectangle along the layout axis so that it holds all children.</summary>
    public bool FitContent { get; set; }

    protected abstract bool HorizontalAxis { get; }

    /// <summary>Puts every child in place; the host runs it each frame before hit tests and before drawing.</summary>
    public void Arrange()
    {
        var own = gameObject.GetComponent<RectTransform>();
        if (own is null)
        {
            return;
        }
        var cursor = HorizontalAxis ? PaddingLeft : PaddingTop;
        var any = false;
        // Indexed: an enumerator over a read-only list is an object, and this runs twice a frame.
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rect = child.gameObject.GetComponent<RectTransform>();
            if (rect is null || !child.gameObject.activeSelf)
            {
                continue;
            }
            var size = rect.Rect;
            if (HorizontalAxis)
            {
                // The child keeps the size it has now, whatever its anchors were.
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
                rect.SizeDelta = new Vector2(size.Width, size.Height);
                rect.Pivot = new Vector2(0, 0.5f);
                rect.AnchoredPosition = new Vector2(cursor, (PaddingTop - PaddingBottom) / 2);
                cursor += size.Width + Spacing;
            }
            else
            {
                rect.AnchorMin = new Vector2(0, 0);
                rect.AnchorMax = new Vector2(1, 0);
                rect.Pivot = new Vector2(0.5f, 0);
                rect.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), size.Height);
                rect.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2, cursor);
                cursor += size.Height + Spacing;
            }
            any = true;
        }
        if (!FitContent)
        {
            return;
        }
        var total = (any ? cursor - Spacing : cursor) + (HorizontalAxis ? PaddingRight : PaddingBottom);
        own.SetSizeWithCurrentAnchors(!HorizontalAxis, total);
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool HorizontalAxis => true;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool HorizontalAxis => false;
}

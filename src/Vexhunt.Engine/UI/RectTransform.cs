using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>A rectangle in canvas units, x right and y down, placed by anchors in its parent's rectangle.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public UIRect Intersect(UIRect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return new UIRect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    public UIRect Scale(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}

/// <summary>
/// Layout of a user-interface object: anchors and pivot as fractions of the parent rectangle
/// ((0, 0) top left, (1, 1) bottom right), a position of the pivot relative to the anchors, and a size
/// added to the anchors' span. The object's transform scale scales the rectangle about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Rectangle in canvas units, before any scale. A canvas's own rectangle is always the whole canvas.</summary>
    public UIRect Rect
    {
        get
        {
            if (IsCanvasRoot(out var canvas))
            {
                return canvas.CanvasRect;
            }
            var parentRect = ParentRect();
            var anchorMinPx = new Vector2(parentRect.X + parentRect.Width * AnchorMin.X, parentRect.Y + parentRect.Height * AnchorMin.Y);
            var anchorMaxPx = new Vector2(parentRect.X + parentRect.Width * AnchorMax.X, parentRect.Y + parentRect.Height * AnchorMax.Y);
            var size = anchorMaxPx - anchorMinPx + SizeDelta;
            var anchorRef = Vector2.Lerp(anchorMinPx, anchorMaxPx, Pivot);
            var pivotPos = anchorRef + AnchoredPosition;
            return new UIRect(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// Rectangle in canvas units as drawn: each object's scale (this one's and its ancestors') scales its
    /// subtree about that object's pivot.
    /// </summary>
    public UIRect ScaledRect
    {
        get
        {
            var r = Rect;
            var a = new Vector2(r.X, r.Y);
            var b = new Vector2(r.Right, r.Bottom);
            for (var t = transform; t is not null; t = t.parent)
            {
                var rect = t.gameObject.GetComponent<RectTransform>();
                if (rect is null)
                {
                    break;
                }
                var s = new Vector2(t.localScale.X, t.localScale.Y);
                if (s == Vector2.One)
                {
                    continue;
                }
                var pivot = rect.PivotPoint;
                a = pivot + (a - pivot) * s;
                b = pivot + (b - pivot) * s;
            }
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The pivot in canvas units, before any scale.</summary>
    public Vector2 PivotPoint
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        }
    }

    /// <summary>Product of the scales of this object and its ancestors: canvas units per unit of this rectangle.</summary>
    public Vector2 ChainScale
    {
        get
        {
            var s = Vector2.One;
            for (var t = transform; t is not null && t.gameObject.GetComponent<RectTransform>() is not null; t = t.parent)
            {
                s *= new Vector2(t.localScale.X, t.localScale.Y);
            }
            return s;
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(bool vertical, float size)
    {
        var parent = ParentRect();
        if (vertical)
        {
            var span = parent.Height * (AnchorMax.Y - AnchorMin.Y);
            SizeDelta = SizeDelta with { Y = size - span };
        }
        else
        {
            var span = parent.Width * (AnchorMax.X - AnchorMin.X);
            SizeDelta = SizeDelta with { X = size - span };
        }
    }

    /// <summary>Fills the parent rectangle, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Anchors at one point of the parent (fractions), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    private bool IsCanvasRoot([NotNullWhen(true)] out Canvas? canvas)
    {
        canvas = gameObject.GetComponent<Canvas>();
        return canvas is not null && transform.parent?.gameObject.GetComponent<RectTransform>() is null;
    }

    private UIRect ParentRect() =>
        transform.parent?.gameObject.GetComponent<RectTransform>()?.Rect
        ?? new UIRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
}

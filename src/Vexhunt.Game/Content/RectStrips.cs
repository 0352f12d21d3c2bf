/*
 * Sets anchors, pivot, size and position of a rectangle so that it stretches across its parent at
 * a fixed height, and returns the same rectangle for chaining.
 */
using System.Numerics;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Content;

/// <summary>Full-width strips of a parent rectangle, placed from its top or its bottom edge (y grows downwards).</summary>
public static class RectStrips
{
    public static RectTransform TopStrip(this RectTransform rect, float top, float height, float left = 0, float right = 0)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // SizeDelta is relative to the stretched width. With left 40 and right 20 in a parent 1000
        // wide, the strip is 940 wide and its centre moves by 10, so it spans 40 to 980.
        rect.SizeDelta = new Vector2(-(left + right), height);
        rect.AnchoredPosition = new Vector2((left - right) / 2, top);
        return rect;
    }

    public static RectTransform BottomStrip(this RectTransform rect, float bottom, float height, float left = 0, float right = 0)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-(left + right), height);
        // Negated because y grows downwards: a positive bottom lifts the strip.
        rect.AnchoredPosition = new Vector2((left - right) / 2, -bottom);
        return rect;
    }
}

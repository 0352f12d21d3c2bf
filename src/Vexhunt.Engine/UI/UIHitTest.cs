using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Color.red.

/// <summary>What the pointer landed on: the topmost raycast-target graphic and its canvas.</summary>
public readonly record struct UIHit(Graphic Graphic, Canvas Canvas)
{
    public GameObject gameObject => Graphic.gameObject;
}

/// <summary>
/// Gives a screen point to the topmost raycast-target graphic under it; a graphic inside a clipping scroll view
/// is only hit inside the view. A widget needs such a graphic to be reached (a clear image will do).
/// </summary>
public static class UIHitTest
{
    /// <param name="drawList">The user interface in drawing order (<see cref="UIDrawList.Build"/>).</param>
    /// <param name="screen">Window pixels, y down.</param>
    public static UIHit? Raycast(IReadOnlyList<UIDrawItem> drawList, Vector2 screen)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            if (!item.Graphic.RaycastTarget)
            {
                continue;
            }
            var point = item.Canvas.ScreenToCanvas(screen);
            if (item.Clip is { } clip && !clip.Contains(point))
            {
                continue;
            }
            if (item.Graphic.Rect.ScaledRect.Contains(point))
            {
                return new UIHit(item.Graphic, item.Canvas);
            }
        }
        return null;
    }
}

using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.UI.Drawing;

/// <summary>The drawing operations the user interface needs, in window pixels (x right, y down).</summary>
public interface IUIPainter
{
    void FillRect(UIRect rect, Color color);

    void FillRoundedRect(UIRect rect, float radius, Color color);

    /// <summary>An outline inside the rectangle's edge; a radius of 0 gives square corners.</summary>
    void StrokeRect(UIRect rect, float radius, float width, Color color);

    /// <summary>Draws the part <paramref name="source"/> (fractions of the picture, y down) into <paramref name="rect"/>.</summary>
    void DrawSprite(Sprite sprite, UIRect rect, UIRect source, Color tint);

    /// <summary>One run of text; <paramref name="topLeft"/> is the top of its line.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, bool bold, Color color);

    /// <summary>Limits drawing to a rectangle; null draws everywhere again.</summary>
    void SetClip(UIRect? rect);
}

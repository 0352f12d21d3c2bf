/*
 * Translates interface drawing calls into immediate raylib calls, converting rectangles and
 * colours on the way. Text goes to the font library and sprite textures come from the shared
 * sprite store, neither of which is disposed here. The only state kept between calls is whether a
 * clip is open, so a clip applies to whatever is drawn until SetClip is called again.
 */
using System.Numerics;
using Raylib_cs;
using Vexhunt.Engine.UI;
using Vexhunt.Engine.UI.Drawing;
using EngineColor = Vexhunt.Engine.Rendering.Color;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>Draws the user interface with raylib's 2D shapes, the font library and sprite textures.</summary>
internal sealed class RaylibUIPainter(FontLibrary fonts, SpriteTextures sprites) : IUIPainter
{
    private bool _clipping;

    public void FillRect(UIRect rect, EngineColor color) => Rl.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());

    public void FillRoundedRect(UIRect rect, float radius, EngineColor color)
    {
        // Also keeps Roundness from dividing by a zero side.
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        Rl.DrawRectangleRounded(rect.ToRaylib(), Roundness(rect, radius), Segments(radius), color.ToRaylib());
    }

    public void StrokeRect(UIRect rect, float radius, float width, EngineColor color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        if (radius <= 0)
        {
            Rl.DrawRectangleLinesEx(rect.ToRaylib(), width, color.ToRaylib());
            return;
        }
        // raylib strokes rounded outlines outside the rectangle; move it in so both kinds of outline sit inside.
        var inner = new UIRect(rect.X + width, rect.Y + width, rect.Width - 2 * width, rect.Height - 2 * width);
        // An outline at least half as thick as the shorter side leaves no inner rectangle, and
        // nothing is drawn.
        if (inner.Width > 0 && inner.Height > 0)
        {
            Rl.DrawRectangleRoundedLinesEx(inner.ToRaylib(), Roundness(inner, radius - width), Segments(radius), width, color.ToRaylib());
        }
    }

    public void DrawSprite(Sprite sprite, UIRect rect, UIRect source, EngineColor tint)
    {
        var texture = sprites.Get(sprite);
        // The source rectangle is in fractions of the texture: X 0.5 on a texture 64 pixels wide
        // starts at pixel 32.
        var from = new Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
        Rl.DrawTexturePro(texture, from, rect.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, bool bold, EngineColor color) =>
        fonts.Draw(text, topLeft, fontSize, bold, color.ToRaylib());

    public void SetClip(UIRect? rect)
    {
        // Clips replace one another and do not nest, so the open one is ended first; null only
        // ends it.
        if (_clipping)
        {
            Rl.EndScissorMode();
            _clipping = false;
        }
        if (rect is { } r)
        {
            // Edges are rounded outwards so partly covered pixels stay visible: left 10.4 and
            // right 20.2 give x 10 and width 11.
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            Rl.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
            _clipping = true;
        }
    }

    /// <summary>
    /// raylib wants the radius as a share of half the shorter side: radius 10 on a 100 by 40
    /// rectangle gives 0.5.
    /// </summary>
    private static float Roundness(UIRect rect, float radius) =>
        Math.Clamp(radius / (MathF.Min(rect.Width, rect.Height) / 2), 0f, 1f);

    /// <summary>
    /// Corner segments grow with the radius: 4 below radius 10, 10 at radius 20, and 24 from 48 up.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);
}

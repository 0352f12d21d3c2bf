/*
 * Wraps another painter and hands each of its calls to the recorder as a pair: a tuple of the
 * painter with its arguments, and a function that makes the call from that tuple. It draws nothing
 * itself and keeps no state of its own.
 */
using System.Numerics;
using Vexhunt.Engine.UI;
using Vexhunt.Engine.UI.Drawing;
using EngineColor = Vexhunt.Engine.Rendering.Color;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>Paints the user interface through the <see cref="DrawRecorder"/>, so a recorded frame holds its widgets too.</summary>
internal sealed class RecordingUIPainter(IUIPainter painter, DrawRecorder recorder) : IUIPainter
{
    /// <summary>
    /// A static lambda cannot capture, so whatever it needs must be in the tuple; this also spares
    /// a closure per call.
    /// </summary>
    public void FillRect(UIRect rect, EngineColor color) =>
        recorder.Call((painter, rect, color), static s => s.painter.FillRect(s.rect, s.color));

    public void FillRoundedRect(UIRect rect, float radius, EngineColor color) =>
        recorder.Call((painter, rect, radius, color), static s => s.painter.FillRoundedRect(s.rect, s.radius, s.color));

    public void StrokeRect(UIRect rect, float radius, float width, EngineColor color) =>
        recorder.Call((painter, rect, radius, width, color), static s => s.painter.StrokeRect(s.rect, s.radius, s.width, s.color));

    public void DrawSprite(Sprite sprite, UIRect rect, UIRect source, EngineColor tint) =>
        recorder.Call((painter, sprite, rect, source, tint), static s => s.painter.DrawSprite(s.sprite, s.rect, s.source, s.tint));

    public void DrawText(string text, Vector2 topLeft, float fontSize, bool bold, EngineColor color) =>
        recorder.Call((painter, text, topLeft, fontSize, bold, color), static s => s.painter.DrawText(s.text, s.topLeft, s.fontSize, s.bold, s.color));

    /// <summary>
    /// Clipping goes through the recorder as well, because the wrapped painter's clip affects the
    /// calls that come after it.
    /// </summary>
    public void SetClip(UIRect? rect) => recorder.Call((painter, rect), static s => s.painter.SetClip(s.rect));
}

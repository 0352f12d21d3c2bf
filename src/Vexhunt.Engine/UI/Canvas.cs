using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>
/// Root of a user interface, laid out on a 1080 x 1920 reference and scaled to fit the screen:
/// the scale follows the narrower fit, and the canvas grows along the other axis to fill the window.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = Screen();
            return MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        }
    }

    /// <summary>The canvas rectangle in canvas units: the whole window.</summary>
    public UIRect CanvasRect
    {
        get
        {
            var (w, h) = Screen();
            var s = ScaleFactor;
            return new UIRect(0, 0, w / s, h / s);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    private static (float W, float H) Screen()
    {
        var host = Hosting.EngineHost.Current;
        return (Math.Max(1, host.ScreenWidth), Math.Max(1, host.ScreenHeight));
    }
}

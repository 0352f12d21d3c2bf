using System.Numerics;

namespace Vexhunt.Engine.Input;

/// <summary>
/// One frame's input. Read once per frame by the loop (<see cref="BeginFrame"/>), then queried by everyone.
/// Screen positions are window pixels with y down from the top edge. On desktop the mouse is touch 0.
/// </summary>
public interface IInput
{
    void BeginFrame();

    int TouchCount { get; }

    Touch GetTouch(int index);

    Vector2 MousePosition { get; }

    bool MouseHeld { get; }

    bool MousePressed { get; }

    bool MouseReleased { get; }

    /// <summary>Mouse wheel movement this frame.</summary>
    float Wheel { get; }

    bool GetKey(Key key);

    bool GetKeyDown(Key key);

    /// <summary>Characters typed this frame, in order.</summary>
    string TypedText { get; }

    string Clipboard { get; set; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }
}

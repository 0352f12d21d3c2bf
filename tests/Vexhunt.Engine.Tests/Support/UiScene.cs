/*
 * Drives user interface tests without a window: it builds canvases and rectangles, and turns mouse
 * and key actions into scripted input. Each action helper sets the input and then runs a frame,
 * while a test that uses Input directly has to step the host itself. PointerLog listens to one
 * pointer area and keeps its events in order of arrival.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.Support;

/// <summary>A headless host with helpers to build widgets in canvas units and to press the mouse in pixels.</summary>
internal sealed class UiScene
{
    /// <summary>
    /// At the default size one canvas unit is one pixel; at 540 by 960 it is half a pixel.
    /// </summary>
    public UiScene(int width = 1080, int height = 1920) => Host = new HeadlessHost(width: width, height: height);

    public HeadlessHost Host { get; }

    public ScriptedInput Input => Host.ScriptedInput;

    public UISystem UI => Host.UI;

    public GameObject Canvas(int sortOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { SortOrder = sortOrder });
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A rectangle placed by its top-left corner in its parent, with a raycast-target image unless told otherwise.</summary>
    public RectTransform Box(GameObject parent, string name, float x, float y, float width, float height, bool image = true)
    {
        var go = new GameObject(name, parent.transform);
        var rect = go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        if (image)
        {
            go.AddComponent<Image>();
        }
        return rect;
    }

    public void Press(float x, float y) => Mouse(x, y, true);

    /// <summary>
    /// Holds the button exactly as Press does, so it is a move only after a Press; with the button
    /// up it would start one.
    /// </summary>
    public void MoveTo(float x, float y) => Mouse(x, y, true);

    public void Release(float x, float y) => Mouse(x, y, false);

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Presses, moves in equal steps (one frame each) and releases at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        Press(from.X, from.Y);
        // With four steps from 0 to 100 the moves go to 25, 50, 75 and 100. The release repeats
        // the last point, so a drag takes steps + 2 frames; zero steps go straight to the release.
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        Release(to.X, to.Y);
    }

    public void TapKey(Key key)
    {
        Input.TapKey(key);
        Host.Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Host.Step();
    }

    /// <summary>
    /// The frame must run before the next call, which would otherwise overwrite this mouse state
    /// unseen.
    /// </summary>
    private void Mouse(float x, float y, bool held)
    {
        Input.SetMouse(new Vector2(x, y), held);
        Host.Step();
    }
}

/// <summary>Counts what a pointer area received.</summary>
internal sealed class PointerLog
{
    public PointerLog(PointerArea area)
    {
        area.OnPointerDown.AddListener(e => Events.Add(("down", e)));
        area.OnPointerUp.AddListener(e => Events.Add(("up", e)));
        area.OnBeginDrag.AddListener(e => Events.Add(("begin", e)));
        area.OnDrag.AddListener(e => Events.Add(("drag", e)));
        area.OnEndDrag.AddListener(e => Events.Add(("end", e)));
    }

    public List<(string Kind, PointerEventData Data)> Events { get; } = new();

    /// <summary>
    /// Builds a new list on each read, so a result held by a test does not grow.
    /// </summary>
    public List<string> Kinds => Events.Select(e => e.Kind).ToList();
}

using System.Text.Json;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>One reading of the game's --debug-widgets file: widgets and labels with their rectangles, and tap targets.</summary>
public sealed class ScreenListing
{
    private ScreenListing(IReadOnlyList<Widget> widgets, IReadOnlyList<TapTarget> tapTargets)
    {
        Widgets = widgets;
        TapTargets = tapTargets;
    }

    public IReadOnlyList<Widget> Widgets { get; }

    public IReadOnlyList<TapTarget> TapTargets { get; }

    public Widget? Find(string path) => Widgets.FirstOrDefault(w => w.Path == path && w.Kind != "Text");

    public IEnumerable<string> Labels => Widgets.Where(w => w.Kind == "Text").Select(w => w.Text);

    /// <summary>The file as it is now, or null while it is missing or being replaced.</summary>
    public static ScreenListing? TryRead(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            var widgets = root.GetProperty("widgets").EnumerateArray().Select(w => new Widget(
                w.GetProperty("path").GetString()!, w.GetProperty("kind").GetString()!,
                w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("width").GetSingle(), w.GetProperty("height").GetSingle(),
                w.GetProperty("text").GetString()!)).ToList();
            var targets = root.TryGetProperty("tapTargets", out var list)
                ? list.EnumerateArray().Select(t => new TapTarget(
                    t.GetProperty("path").GetString()!, t.GetProperty("x").GetSingle(), t.GetProperty("y").GetSingle(),
                    t.GetProperty("worldX").GetSingle(), t.GetProperty("worldZ").GetSingle())).ToList()
                : [];
            return new ScreenListing(widgets, targets);
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException)
        {
            return null;
        }
    }

    public sealed record Widget(string Path, string Kind, float X, float Y, float Width, float Height, string Text)
    {
        public (int X, int Y) Centre => ((int)(X + Width / 2), (int)(Y + Height / 2));
    }

    /// <summary>A collider's screen point and where it stands on the ground plane (x east, z north).</summary>
    public sealed record TapTarget(string Path, float X, float Y, float WorldX, float WorldZ);
}

namespace Vexhunt.Engine.Raylib;

/// <summary>How the window opens. Without a size it opens as a portrait phone, shrunk to fit the monitor.</summary>
public sealed record WindowSettings(int? Width = null, int? Height = null, string Title = "Vexhunt", bool Antialiasing = true)
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
}

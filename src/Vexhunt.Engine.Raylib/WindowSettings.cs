namespace Vexhunt.Engine.Raylib;

/// <summary>
/// How the window opens. Without a size it opens as a portrait phone, shrunk to fit the monitor. Without a choice of
/// antialiasing it takes four samples a pixel on a graphics card and none on a software renderer, where they would
/// cost about half the frame.
/// </summary>
public sealed record WindowSettings(int? Width = null, int? Height = null, string Title = "Vexhunt", bool? Antialiasing = null)
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    /// <summary>Whether the OpenGL renderer of that name draws on the processor; an unknown one is taken for a graphics card.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));
}

namespace Vexhunt.Engine.Rendering;

/// <summary>What the renderer uses where a scene leaves something unset.</summary>
public static class RenderDefaults
{
    /// <summary>Drawn for renderers without a material: white, shaded so that faces read apart.</summary>
    public static Material Material { get; } = new("Default", MaterialStyle.Shaded);
}

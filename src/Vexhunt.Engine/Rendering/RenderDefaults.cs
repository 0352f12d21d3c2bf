namespace Vexhunt.Engine.Rendering;

/// <summary>What the renderer uses where a scene leaves something unset.</summary>
public static class RenderDefaults
{
    /// <summary>Drawn for renderers without a material: white, shaded so that faces read apart.</summary>
    public static Material Material { get; } = new("Default", MaterialStyle.Shaded);

    /// <summary>The one material of the merged ground layers (<see cref="Rendering.Material.LayeredByDepth"/>): their colours are in their vertices.</summary>
    public static Material GroundLayers { get; } = new("GroundLayers") { DrawnUnderScene = true, LayeredByDepth = true };
}

namespace Vexhunt.Engine.Rendering.Ribbons;

/// <summary>What shapes a ribbon: its full width, its colours along the length, its joints and its style.</summary>
public readonly record struct RibbonSettings(float Width, Gradient? Colors, int CornerVertices = 0, MaterialStyle Style = MaterialStyle.Solid)
{
    public static RibbonSettings Of(LineRenderer line) =>
        new(line.WidthMultiplier, line.ColorGradient, line.NumCornerVertices, line.Material?.Style ?? MaterialStyle.Solid);
}

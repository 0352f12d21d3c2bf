using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>How a surface or a line is painted.</summary>
public enum MaterialStyle
{
    /// <summary>Flat colour, lit only by its own colour.</summary>
    Solid,
    /// <summary>Lines broken into dashes.</summary>
    Dashed,
    /// <summary>A bright core with a soft halo.</summary>
    Glow,
    /// <summary>Two rails with sleepers across.</summary>
    Rail,
    /// <summary>Surfaces shaded by a fixed light so that their faces read apart.</summary>
    Shaded,
}

public sealed class Material(string name, MaterialStyle style = MaterialStyle.Solid)
{
    public string Name { get; } = name;

    public MaterialStyle Style
    {
        get => _style;
        set { _style = value; Changes.Bump(); }
    }

    /// <summary>Told of every change of <see cref="Style"/>, which shapes merged lines.</summary>
    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;

    private MaterialStyle _style = style;

    /// <summary>Tint multiplied with vertex or line colours.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Extra brightness added on top (glowing creatures and markers).</summary>
    public float Emission { get; set; }

    /// <summary>Drawn after the scene and not hidden by it: for markers that must stay whole in front of walls.</summary>
    public bool DrawnOverScene { get; set; }

    /// <summary>
    /// Merged geometry drawn before the rest of the scene, lowest first, without the depth buffer (unless
    /// <see cref="LayeredByDepth"/>) and (opaque) without blending: for flat ground under everything else a camera
    /// from above sees, so that each of its layers costs a plain write a pixel. A renderer drawn on its own is drawn
    /// with the scene.
    /// </summary>
    public bool DrawnUnderScene { get; set; }

    /// <summary>
    /// With <see cref="DrawnUnderScene"/>: drawn before the rest of that ground, testing and writing depth, so that
    /// layers at different heights cover each other rightly in whatever order they come; the rest of the ground is laid
    /// over it. Opaque merged meshes of such materials share one mesh a tile whatever their colours, each vertex
    /// keeping its material's colour as it was when merged, so that a tile of many kinds of ground is one draw call:
    /// only the colour of such a material counts.
    /// </summary>
    public bool LayeredByDepth { get; set; }

    /// <summary>Merged into the layers of <see cref="RenderDefaults.GroundLayers"/>, its colour kept in the vertices.</summary>
    internal bool MergedAsGroundLayer => DrawnUnderScene && LayeredByDepth && Color.a >= 1f;

    public override string ToString() => Name;
}

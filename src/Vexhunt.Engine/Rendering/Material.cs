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
    /// Merged geometry drawn before the rest of the scene, lowest first, without the depth buffer and (opaque) without
    /// blending: for flat ground under everything else a camera from above sees, so that each of its layers costs a
    /// plain write a pixel. A renderer drawn on its own is drawn with the scene.
    /// </summary>
    public bool DrawnUnderScene { get; set; }

    public override string ToString() => Name;
}

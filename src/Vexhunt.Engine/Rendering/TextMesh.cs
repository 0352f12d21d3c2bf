using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// Text standing in the 3D scene, turned to face the camera so that it stays readable: upright, or along
/// <see cref="Along"/> as the camera sees that direction, never upside down.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.white;

    /// <summary>A world direction (a street's) the text runs along on screen; zero keeps it upright.</summary>
    public System.Numerics.Vector3 Along { get; set; }

    /// <summary>Height of a line of text in scene units.</summary>
    public float CharacterSize { get; set; } = 0.02f;

    /// <summary>Farther than this from the camera the label is not drawn.</summary>
    public float MaxDrawDistance
    {
        get => _maxDrawDistance;
        set
        {
            _maxDrawDistance = value;
            Changes.Bump();
        }
    }

    private float _maxDrawDistance = 3f;

    /// <summary>Told when the draw distance changes, so the renderer can sort the label again.</summary>
    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;
}

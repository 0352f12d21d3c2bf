using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>Draws a mesh at its object's place with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private bool _isStatic;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Changes.Bump(); }
    }

    public Material? Material
    {
        get => _material;
        set { _material = value; Changes.Bump(); }
    }

    /// <summary>Static geometry may be merged by the renderer into larger batches.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set { _isStatic = value; Changes.Bump(); }
    }

    /// <summary>Told of every change of the mesh, the material or the static flag.</summary>
    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;

    protected internal override Component CloneFor(GameObject target)
    {
        var copy = (MeshRenderer)base.CloneFor(target);
        copy.Changes = default;
        return copy;
    }
}

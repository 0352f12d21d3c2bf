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
        set { _mesh = value; Watchers?.Notify(); }
    }

    public Material? Material
    {
        get => _material;
        set { _material = value; Watchers?.Notify(); }
    }

    /// <summary>Static geometry may be merged by the renderer into larger batches.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set { _isStatic = value; Watchers?.Notify(); }
    }

    /// <summary>Told of every change of the mesh, the material or the static flag.</summary>
    internal ChangeWatchers? Watchers;

    protected internal override Component CloneFor(GameObject target)
    {
        var copy = (MeshRenderer)base.CloneFor(target);
        copy.Watchers = null;
        return copy;
    }
}

using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>Draws a mesh at its object's place with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Static geometry may be merged by the renderer into larger batches.</summary>
    public bool IsStatic { get; set; }

    protected internal override Component CloneFor(GameObject target)
    {
        var copy = (MeshRenderer)base.CloneFor(target);
        return copy;
    }
}

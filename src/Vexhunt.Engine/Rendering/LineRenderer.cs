using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// A flat ribbon through a list of points in the object's local space, lying in the local xy plane
/// (its width spreads across the line within that plane), coloured along its length by a gradient.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = [];

    public float WidthMultiplier { get; set; } = 1f;

    public Gradient ColorGradient { get; set; } = new();

    public Material? Material { get; set; }

    /// <summary>Extra vertices rounding each corner; 0 gives mitred corners.</summary>
    public int NumCornerVertices { get; set; }

    public bool UseWorldSpace { get; set; }

    public bool IsStatic { get; set; }

    /// <summary>Grows on every change, so cached ribbons know to rebuild.</summary>
    public int Version { get; private set; }

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            Array.Resize(ref _positions, Math.Max(0, value));
            Version++;
        }
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position)
    {
        _positions[index] = position;
        Version++;
    }

    public void SetPositions(Vector3[] positions)
    {
        _positions = (Vector3[])positions.Clone();
        Version++;
    }

    public ReadOnlySpan<Vector3> Positions => _positions;

    protected internal override Component CloneFor(GameObject target)
    {
        var copy = (LineRenderer)base.CloneFor(target);
        copy._positions = (Vector3[])_positions.Clone();
        return copy;
    }
}

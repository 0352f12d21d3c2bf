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

    private float _widthMultiplier = 1f;
    private Gradient _colorGradient = new();
    private Material? _material;
    private int _numCornerVertices;
    private bool _useWorldSpace;
    private bool _isStatic;
    private Vector3? _repeatedAt;

    public float WidthMultiplier
    {
        get => _widthMultiplier;
        set { _widthMultiplier = value; Changes.Bump(); }
    }

    /// <summary>Colours along the line; changing the gradient's keys counts as a change of the line.</summary>
    public Gradient ColorGradient
    {
        get => _colorGradient;
        set { _colorGradient = value; Changes.Bump(); }
    }

    public Material? Material
    {
        get => _material;
        set { _material = value; Changes.Bump(); }
    }

    /// <summary>Extra vertices rounding each corner; 0 gives mitred corners.</summary>
    public int NumCornerVertices
    {
        get => _numCornerVertices;
        set { _numCornerVertices = value; Changes.Bump(); }
    }

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set { _useWorldSpace = value; Changes.Bump(); }
    }

    /// <summary>Static lines may be merged by the renderer into larger batches.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set { _isStatic = value; Changes.Bump(); }
    }

    /// <summary>
    /// Where the same line is drawn once more, as an offset in local space; null draws it once. Two equal lines (a
    /// building's outline at its foot and over its roof) then cost one renderer, one merged entry and one array of
    /// points, where a map chunk has thousands of them.
    /// </summary>
    public Vector3? RepeatedAt
    {
        get => _repeatedAt;
        set { _repeatedAt = value; Changes.Bump(); }
    }

    /// <summary>Grows on every change of the points or the settings, so cached ribbons know to rebuild.</summary>
    public int Version => Changes.Version;

    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            Array.Resize(ref _positions, Math.Max(0, value));
            Changes.Bump();
        }
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position)
    {
        _positions[index] = position;
        Changes.Bump();
    }

    public void SetPositions(Vector3[] positions)
    {
        _positions = (Vector3[])positions.Clone();
        Changes.Bump();
    }

    public ReadOnlySpan<Vector3> Positions => _positions;

    protected internal override Component CloneFor(GameObject target)
    {
        var copy = (LineRenderer)base.CloneFor(target);
        copy.Changes = default;
        copy._positions = (Vector3[])_positions.Clone();
        return copy;
    }
}

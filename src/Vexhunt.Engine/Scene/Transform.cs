using System.Numerics;

namespace Vexhunt.Engine.Scene;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Color.red.

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: +x right, +y up, +z forward (a left-handed frame, as map projections expect: east is +x, north is +z).
/// </summary>
public class Transform
{
    /// <summary>Made with the first child: most objects of a scene are leaves, and a map chunk holds thousands.</summary>
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];

    public int childCount => _children?.Count ?? 0;

    /// <summary>Grows whenever this transform or an ancestor moves; renderers cache world data against it.</summary>
    public int Version => Changes.Version;

    /// <summary>Counts the changes of this transform and of its parents, for who watches it.</summary>
    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;


    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Local to world, row-vector convention: world = local point * matrix. Kept until this transform or one above it
    /// changes (every change counts in <see cref="Version"/> down the tree), so drawing a moving object each frame
    /// does not multiply out its whole chain of parents again.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var version = Changes.Version;
            if (_worldVersion != version)
            {
                _world = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                _worldVersion = version;
            }
            return _world;
        }
    }

    private Matrix4x4 _world;
    private int _worldVersion = -1;

    public Vector3 position
    {
        get => parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.LocalToWorldMatrix);
        set
        {
            if (parent is null)
            {
                localPosition = value;
                return;
            }
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion rotation
    {
        get => parent is null ? _localRotation : Quaternion.Normalize(parent.rotation * _localRotation);
        set => localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 lossyScale => parent is null ? _localScale : _localScale * parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own descendant.");
            }
        }
        var worldPosition = position;
        var worldRotation = rotation;
        parent?._children!.Remove(this);
        parent = newParent;
        newParent?.AddChild(this);
        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
        }
        gameObject.OnHierarchyChanged();
        Touch();
    }

    public int GetSiblingIndex() => parent?._children!.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent is null)
        {
            return;
        }
        parent._children!.Remove(this);
        parent._children!.Add(this);
    }

    public Transform GetChild(int index) => _children is { } children ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Transform? Find(string name)
    {
        foreach (var child in Children)
        {
            if (child.gameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) => rotation = LookRotation(target - position, worldUp ?? Vector3.UnitY);

    /// <summary>The rotation whose forward is <paramref name="direction"/>; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(direction);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal void RemoveChild(Transform child) => _children?.Remove(child);

    internal void RemoveDestroyedChildren() => _children?.RemoveAll(c => c.gameObject.IsDestroyed);

    private void AddChild(Transform child) => (_children ??= new()).Add(child);

    private void Touch()
    {
        Changes.Bump();
        if (_children is null)
        {
            return;
        }
        foreach (var child in _children)
        {
            child.Touch();
        }
    }
}

/*
 * Runs the stored delegate anew on each Instantiate call, inside a construction scope of the
 * current scene; the overload with a pose then places the result through its transform.
 */
using System.Numerics;

namespace Vexhunt.Engine.Scene;

/// <summary>
/// A builder of a fresh object tree: "a copy of the template". The root component it returns is what callers keep.
/// </summary>
public sealed class Template<T> where T : class
{
    private readonly Func<Transform?, T> _build;

    public Template(string name, Func<Transform?, T> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public T Instantiate(Transform? parent = null)
    {
        var scene = SceneGraph.Current;
        using var _ = scene.BeginConstruction();
        return _build(parent);
    }

    public T Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = SceneGraph.Current;
        using var _ = scene.BeginConstruction();
        var made = _build(parent);
        var t = RootOf(made);
        // The pose is in world space even under a parent, as the setters convert it to local
        // values; the construction scope is still open here.
        t.position = position;
        t.rotation = rotation;
        return made;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Matches the built object, not T, so a null or unsupported result throws only after the
    /// delegate has run.
    /// </summary>
    private static Transform RootOf(T made) => made switch
    {
        Component c => c.transform,
        GameObject g => g.transform,
        Transform t => t,
        _ => throw new InvalidOperationException($"Template {typeof(T).Name} does not build a scene object."),
    };
}

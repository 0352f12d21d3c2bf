namespace Vexhunt.Engine.Scene;

/// <summary>
/// The trees handed to <see cref="GameObject.DestroyOverFrames"/>, walked children first a few objects at a time.
/// A tree is walked only as it is torn down: listing a map chunk's tens of thousands of objects up front cost the
/// frame that replaced it more than a frame's share.
/// </summary>
internal sealed class TearDownWalk
{
    private readonly Queue<GameObject> _trees = new();

    /// <summary>The objects on the way down to the one to destroy next, each with the child to look at next.</summary>
    private readonly List<(GameObject Node, int NextChild)> _path = new();

    /// <summary>Some tree is not yet destroyed.</summary>
    public bool Active => _path.Count > 0 || _trees.Count > 0;

    public void Add(GameObject tree) => _trees.Enqueue(tree);

    /// <summary>
    /// The objects of the trees not yet destroyed, by a walk over them: those destroyed are marked so, and a destroyed
    /// object's children went before it.
    /// </summary>
    public int CountObjects() =>
        (_path.Count > 0 ? CountLive(_path[0].Node.transform) : 0) + _trees.Sum(tree => CountLive(tree.transform));

    /// <summary>The next object whose children are all destroyed, or none when every tree is gone.</summary>
    public bool TryNext(out GameObject next)
    {
        while (true)
        {
            if (_path.Count == 0)
            {
                if (!_trees.TryDequeue(out var tree))
                {
                    next = null!;
                    return false;
                }
                _path.Add((tree, 0));
            }
            var (node, child) = _path[^1];
            if (node.IsDestroyed)
            {
                _path.RemoveAt(_path.Count - 1);
                continue;
            }
            var children = node.transform.Children;
            while (child < children.Count && children[child].gameObject.IsDestroyed)
            {
                child++;
            }
            if (child < children.Count)
            {
                _path[^1] = (node, child + 1);
                _path.Add((children[child].gameObject, 0));
                continue;
            }
            _path.RemoveAt(_path.Count - 1);
            next = node;
            return true;
        }
    }

    /// <summary>
    /// The parents on the way dropped their destroyed children from their lists: every child before the one being
    /// walked was destroyed, so each parent looks again from its first child.
    /// </summary>
    public void ChildrenDropped()
    {
        for (var i = 0; i < _path.Count; i++)
        {
            _path[i] = (_path[i].Node, 0);
        }
    }

    public void Clear()
    {
        _trees.Clear();
        _path.Clear();
    }

    private static int CountLive(Transform node)
    {
        if (node.gameObject.IsDestroyed)
        {
            return 0;
        }
        var count = 1;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            count += CountLive(children[i]);
        }
        return count;
    }
}

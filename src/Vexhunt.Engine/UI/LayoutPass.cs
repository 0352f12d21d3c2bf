using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Arranges every active layout group, the deepest first, so that a group sized to its content is
/// measured before the group around it places it.</summary>
public static class LayoutPass
{
    /// <summary>Deepest first; groups of one depth in creation order.</summary>
    private static readonly Comparison<(LayoutGroup Group, int Depth, int Order)> DeepestFirst =
        static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);

    /// <summary>Filled again on every run, twice a frame: one list per thread, so a frame allocates nothing.</summary>
    [ThreadStatic]
    private static List<(LayoutGroup Group, int Depth, int Order)>? _groups;

    public static void Run(SceneGraph scene)
    {
        var groups = _groups ??= new();
        foreach (var group in scene.Enabled<LayoutGroup>())
        {
            groups.Add((group, Depth(group.transform), groups.Count));
        }
        groups.Sort(DeepestFirst);
        try
        {
            foreach (var (group, _, _) in groups)
            {
                group.Arrange();
            }
        }
        finally
        {
            // Holds no group past the run, so none outlives its scene through here.
            groups.Clear();
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            depth++;
        }
        return depth;
    }
}

using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Arranges every active layout group, the deepest first, so that a group sized to its content is
/// measured before the group around it places it.</summary>
public static class LayoutPass
{
    public static void Run(SceneGraph scene)
    {
        var groups = scene.Enabled<LayoutGroup>()
            .Select(g => (Group: g, Depth: Depth(g.transform)))
            .OrderByDescending(p => p.Depth)
            .ToList();
        foreach (var (group, _) in groups)
        {
            group.Arrange();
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

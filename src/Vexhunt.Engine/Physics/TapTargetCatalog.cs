using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Physics;

/// <summary>Lists the active sphere colliders whose centre the main camera shows inside the window.</summary>
public static class TapTargetCatalog
{
    public static List<TapTargetInfo> Describe(SceneGraph scene, int screenWidth, int screenHeight)
    {
        var targets = new List<TapTargetInfo>();
        var camera = Camera.main;
        if (camera is null)
        {
            return targets;
        }
        foreach (var collider in scene.FindAll<SphereCollider>())
        {
            if (!collider.gameObject.activeInHierarchy)
            {
                continue;
            }
            var world = Vector3.Transform(collider.Center, collider.transform.LocalToWorldMatrix);
            var screen = camera.WorldToScreenPoint(world);
            // Z is the clip depth: behind the camera a point projects mirrored, so it is left out.
            if (screen.Z > 0 && screen.X >= 0 && screen.X < screenWidth && screen.Y >= 0 && screen.Y < screenHeight)
            {
                targets.Add(new TapTargetInfo(PathOf(collider.transform), new Vector2(screen.X, screen.Y), world));
            }
        }
        return targets;
    }

    private static string PathOf(Transform node)
    {
        var names = new List<string>();
        for (var at = node; at is not null; at = at.parent)
        {
            names.Add(SiblingNames.Of(at));
        }
        names.Reverse();
        return string.Join("/", names);
    }
}

using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Physics;

/// <summary>Ray casts against the active colliders of the current scene.</summary>
public static class PhysicsWorld
{
    /// <summary>The nearest hit along the ray on the given layers, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var collider in SceneGraph.Current.FindAll<Collider>())
        {
            if (!collider.gameObject.activeInHierarchy || (layerMask & (1 << collider.gameObject.Layer)) == 0)
            {
                continue;
            }
            if (collider.Intersect(ray) is { } t && t <= best)
            {
                best = t;
                hit = new RaycastHit(collider, ray.GetPoint(t), t);
                found = true;
            }
        }
        return found;
    }
}

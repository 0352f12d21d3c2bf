/*
 * Works out how far along a ray a sphere or a box is hit. Each call reads the object's current
 * transform, so a moved object needs no update step. The sphere is solved in world space; the box
 * is solved in local space and its hit point carried back. For a ray starting inside, both give
 * the distance to the exit point.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Physics;

/// <summary>A shape that ray casts can hit, placed with its object's transform.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);
}

/// <summary>A sphere around the object's position, its radius scaled by the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 Center { get; set; }

    public override float? Intersect(Ray ray)
    {
        var scale = transform.lossyScale;
        var r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var c = Vector3.Transform(Center, transform.LocalToWorldMatrix);
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        // This short form of the quadratic holds for a unit-length direction. Aimed at a sphere of
        // radius 1 from 5 away, b is -5, disc is 25 - 24 = 1 and the near hit is at 4.
        var disc = b * b - (oc.LengthSquared() - r * r);
        if (disc < 0)
        {
            return null;
        }
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        // A negative near root means the origin is inside the sphere or past it; the far root then
        // tells which.
        if (t < 0)
        {
            t = -b + sq;
        }
        return t < 0 ? null : t;
    }
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        var world = transform.LocalToWorldMatrix;
        // A zero scale on an axis leaves no inverse, so such a box cannot be hit.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return null;
        }
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            // A ray parallel to this pair of faces either misses outright or is not limited by
            // them, and dividing by da is avoided.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                {
                    return null;
                }
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        }
        // The ray leaves one pair of faces before entering another, or the box lies wholly behind
        // the origin.
        if (tMax < MathF.Max(tMin, 0))
        {
            return null;
        }
        var tLocal = tMin >= 0 ? tMin : tMax;
        var hitWorld = Vector3.Transform(o + d * tLocal, world);
        // Measuring between world points gives a world length even under scaling.
        return Vector3.Distance(ray.Origin, hitWorld);
    }
}

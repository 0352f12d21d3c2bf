/*
 * Plain values for picking: a ray whose GetPoint distance equals scene units only when Direction
 * has length one.
 */
using System.Numerics;

namespace Vexhunt.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

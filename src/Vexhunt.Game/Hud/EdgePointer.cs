using System.Numerics;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Hud;

/// <summary>Where an arrow at the edge of the open play area points to something that is not in it.</summary>
public static class EdgePointer
{
    /// <summary>
    /// The arrow for a target at <paramref name="target"/> (canvas units; <paramref name="behind"/> when it lies behind
    /// the camera, whose projection mirrors it): the point where the line from <paramref name="from"/> leaves
    /// <paramref name="area"/>, and its direction in degrees clockwise from up. Null when the target is in the area.
    /// </summary>
    public static (Vector2 At, float Degrees)? Place(Vector2 from, Vector2 target, bool behind, UIRect area)
    {
        if (!behind && area.Contains(target))
        {
            return null;
        }
        from = Vector2.Clamp(from, new Vector2(area.X, area.Y), new Vector2(area.Right, area.Bottom));
        var direction = behind ? from - target : target - from;
        if (direction.LengthSquared() < 1e-6f)
        {
            // Straight behind: toward the bottom edge.
            direction = Vector2.UnitY;
        }
        var reach = MathF.Min(Leave(from.X, direction.X, area.X, area.Right), Leave(from.Y, direction.Y, area.Y, area.Bottom));
        var degrees = MathF.Atan2(direction.X, -direction.Y) * 180f / MathF.PI;
        return (from + direction * reach, degrees < 0 ? degrees + 360f : degrees);
    }

    /// <summary>How far along one axis the line goes before it leaves [low, high].</summary>
    private static float Leave(float from, float step, float low, float high) =>
        step > 0 ? (high - from) / step : step < 0 ? (low - from) / step : float.PositiveInfinity;
}

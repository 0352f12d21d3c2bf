using System.Numerics;

namespace Vexhunt.Game.Content.Hud;

/// <summary>Signed distance shapes on the design grid: negative inside, zero on the edge.</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 center, float radius) => p => Vector2.Distance(p, center) - radius;

    /// <summary>A rectangle with rounded corners, turned by <paramref name="degrees"/> about its centre.</summary>
    public static Func<Vector2, float> Box(Vector2 center, Vector2 half, float radius = 0f, float degrees = 0f)
    {
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        return p =>
        {
            var d = p - center;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var q = Vector2.Abs(local) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    };

    /// <summary>A closed polygon of any winding.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>
    /// A band of half-width <paramref name="halfWidth"/> along a circle, from <paramref name="fromDegrees"/> to
    /// <paramref name="toDegrees"/> (clockwise on screen, 0 pointing right), with round ends.
    /// </summary>
    public static Func<Vector2, float> Arc(Vector2 center, float radius, float fromDegrees, float toDegrees, float halfWidth)
    {
        var from = fromDegrees * MathF.PI / 180f;
        var to = toDegrees * MathF.PI / 180f;
        var start = center + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var end = center + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return p =>
        {
            var d = p - center;
            var angle = MathF.Atan2(d.Y, d.X);
            while (angle < from)
            {
                angle += MathF.Tau;
            }
            if (angle <= to)
            {
                return MathF.Abs(d.Length() - radius) - halfWidth;
            }
            return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - halfWidth;
        };
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> hole) =>
        p => MathF.Max(shape(p), -hole(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>The same shape repeated <paramref name="count"/> times around <paramref name="center"/>.</summary>
    public static Func<Vector2, float> Around(Vector2 center, int count, Func<Vector2, float> shape) => p =>
    {
        var d = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var (sin, cos) = MathF.SinCos(-i * MathF.Tau / count);
            var q = p - center;
            d = MathF.Min(d, shape(center + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos)));
        }
        return d;
    };

    /// <summary>The shape mirrored left to right on the design grid.</summary>
    public static Func<Vector2, float> Mirror(Func<Vector2, float> shape) => p => shape(new Vector2(100f - p.X, p.Y));
}

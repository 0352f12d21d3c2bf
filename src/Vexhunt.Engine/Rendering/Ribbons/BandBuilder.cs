using System.Numerics;

namespace Vexhunt.Engine.Rendering.Ribbons;

/// <summary>
/// Builds a strip that runs along a line between two side offsets (positive is to the left of the direction of
/// travel, in the xy plane). Joints are mitred; a joint sharper than the mitre limit, or any joint when corner
/// vertices are asked for, gets a bevel or a round on its outer side instead.
/// </summary>
internal static class BandBuilder
{
    /// <summary>Longest mitre, in multiples of the offset, before a joint is bevelled.</summary>
    public const float MiterLimit = 4f;

    private static readonly Vector3 FaceNormal = -Vector3.UnitZ;

    public readonly record struct Edges(float OffsetA, float OffsetB, float AlphaA = 1f, float AlphaB = 1f);

    /// <summary>
    /// Adds the strip to <paramref name="target"/>. <paramref name="startDistance"/> and <paramref name="totalLength"/>
    /// place this piece within the whole line, so colours follow the whole line's length.
    /// </summary>
    public static void Build(Polyline line, Edges edges, int cornerVertices, in ColorRamp ramp, float startDistance, float totalLength, GeometryBuffer target)
    {
        var emitter = new Emitter(target, edges, ramp, startDistance, totalLength);
        var last = line.Count - 1;
        if (line.Closed)
        {
            var first = Corner(line.Points[0], line.Direction(last - 1), line.Direction(0), edges, cornerVertices);
            emitter.Stations(first, 0);
            EmitInterior(line, edges, cornerVertices, ref emitter);
            emitter.Station(first[0], line.Distances[last]);
            return;
        }
        emitter.Station(Straight(line.Points[0], line.Direction(0), edges), 0);
        EmitInterior(line, edges, cornerVertices, ref emitter);
        emitter.Station(Straight(line.Points[last], line.Direction(last - 1), edges), line.Distances[last]);
    }

    private static void EmitInterior(Polyline line, Edges edges, int cornerVertices, ref Emitter emitter)
    {
        for (var i = 1; i < line.Count - 1; i++)
        {
            emitter.Stations(Corner(line.Points[i], line.Direction(i - 1), line.Direction(i), edges, cornerVertices), line.Distances[i]);
        }
    }

    private static (Vector3 A, Vector3 B) Straight(Vector3 point, Vector2 direction, Edges edges)
    {
        var n = Left(direction);
        return (Offset(point, n, edges.OffsetA), Offset(point, n, edges.OffsetB));
    }

    private static (Vector3 A, Vector3 B)[] Corner(Vector3 point, Vector2 before, Vector2 after, Edges edges, int cornerVertices)
    {
        var n1 = Left(before);
        var n2 = Left(after);
        var turn = MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector2.Dot(before, after));
        var sum = n1 + n2;
        var hairpin = sum.LengthSquared() < 1e-10f;
        var miterDirection = hairpin ? Vector2.Zero : Vector2.Normalize(sum);
        var miterScale = hairpin ? 0f : 1f / Vector2.Dot(miterDirection, n1);
        if (cornerVertices <= 0 && !hairpin && miterScale <= MiterLimit)
        {
            return [(Offset(point, miterDirection, edges.OffsetA * miterScale), Offset(point, miterDirection, edges.OffsetB * miterScale))];
        }
        var innerScale = MathF.Min(miterScale, MiterLimit);
        var steps = Math.Max(0, cornerVertices) + 1;
        var stations = new (Vector3, Vector3)[steps + 1];
        for (var j = 0; j <= steps; j++)
        {
            var n = Rotate(n1, turn * j / steps);
            stations[j] = (Side(point, n, miterDirection, innerScale, edges.OffsetA, turn), Side(point, n, miterDirection, innerScale, edges.OffsetB, turn));
        }
        return stations;
    }

    /// <summary>On the outer side of a turn the edge follows the arc; on the inner side it stays at the mitre point.</summary>
    private static Vector3 Side(Vector3 point, Vector2 arcNormal, Vector2 miterDirection, float innerScale, float offset, float turn) =>
        offset * turn < 0 ? Offset(point, arcNormal, offset) : Offset(point, miterDirection, offset * innerScale);

    private static Vector2 Left(Vector2 direction) => new(-direction.Y, direction.X);

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static Vector3 Offset(Vector3 point, Vector2 normal, float distance) =>
        new(point.X + normal.X * distance, point.Y + normal.Y * distance, point.Z);

    private struct Emitter(GeometryBuffer target, Edges edges, ColorRamp ramp, float startDistance, float totalLength)
    {
        private int _previousA = -1;
        private int _previousB = -1;

        public void Stations((Vector3 A, Vector3 B)[] stations, float distance)
        {
            foreach (var s in stations)
            {
                Station(s, distance);
            }
        }

        public void Station((Vector3 A, Vector3 B) station, float distance)
        {
            var t = totalLength > 0 ? (startDistance + distance) / totalLength : 0f;
            var color = ramp.At(t);
            var a = target.AddVertex(station.A, FaceNormal, color.WithAlphaScaled(edges.AlphaA));
            var b = target.AddVertex(station.B, FaceNormal, color.WithAlphaScaled(edges.AlphaB));
            if (_previousA >= 0)
            {
                target.AddQuad(_previousA, _previousB, b, a);
            }
            _previousA = a;
            _previousB = b;
        }
    }
}

/*
 * Builds the triangles of a line as a plain band, dashes, a core with halos, or rails with
 * sleepers. The overload taking a line renderer reads its settings once, then calls the span
 * overload for the line and again for a shifted copy if there is an offset. That overload cleans
 * the points into a polyline, picks the buffer for the body and hands each strip to BandBuilder;
 * only the sleepers write their quads directly. Nothing is kept between calls: results go into the
 * buffers the caller passes.
 */
using System.Buffers;
using System.Numerics;

namespace Vexhunt.Engine.Rendering.Ribbons;

/// <summary>
/// Turns a line's points into flat triangles in the points' xy plane: the shape a <see cref="LineRenderer"/> draws.
/// Opaque parts go to one buffer and see-through parts (glow halos, lines whose colours fade) to the other, so that
/// the see-through ones can be drawn after everything solid.
/// </summary>
public static class RibbonBuilder
{
    /// <summary>
    /// Dash and gap are multiples of the line's full width: width 2 gives dashes of 8 and gaps of
    /// 5.
    /// </summary>
    private const float DashLength = 4f;
    private const float DashGap = 2.5f;
    private const int MaxPieces = 4096;
    private const float RailInner = 0.28f;
    private const float RailOuter = 0.4f;
    private const float SleeperSpacing = 0.8f;
    private const float SleeperLength = 0.22f;
    private const float SleeperShade = 0.55f;
    private const float GlowSpread = 1.5f;
    private const float GlowAlpha = 0.45f;

    /// <summary>What a line renderer draws: its ribbon, and the same once more where it is repeated.</summary>
    public static void Build(LineRenderer line, GeometryBuffer opaque, GeometryBuffer translucent)
    {
        var settings = RibbonSettings.Of(line);
        var points = line.Positions;
        Build(points, settings, opaque, translucent);
        if (line.RepeatedAt is not { } offset)
        {
            return;
        }
        var moved = ArrayPool<Vector3>.Shared.Rent(points.Length);
        try
        {
            for (var i = 0; i < points.Length; i++)
            {
                moved[i] = points[i] + offset;
            }
            // A rented array may be longer than asked for, with old values past the end, so only
            // the filled part is passed on.
            Build(moved.AsSpan(0, points.Length), settings, opaque, translucent);
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(moved);
        }
    }

    public static void Build(ReadOnlySpan<Vector3> points, in RibbonSettings settings, GeometryBuffer opaque, GeometryBuffer translucent)
    {
        // The negated comparison turns NaN away along with zero and negative widths.
        if (!(settings.Width > 0) || !float.IsFinite(settings.Width))
        {
            return;
        }
        var line = Polyline.From(points);
        if (line is null)
        {
            return;
        }
        var ramp = new ColorRamp(settings.Colors);
        // Chosen once for the whole line, so a body is not split between buffers; halos go to the
        // translucent one either way.
        var body = ramp.HasTransparency ? translucent : opaque;
        var half = settings.Width / 2;
        var corners = settings.CornerVertices;
        switch (settings.Style)
        {
            case MaterialStyle.Dashed:
                BuildDashes(line, half, corners, ramp, body);
                break;
            case MaterialStyle.Glow:
                BandBuilder.Build(line, new(-half, half), corners, ramp, 0, line.Length, body);
                // Each halo starts at the core's edge with alpha 0.45 and fades to 0 at three
                // half-widths from the centre: at width 2 the core spans -1 to 1 and the halos
                // reach -3 and 3.
                BandBuilder.Build(line, new(-half * GlowSpread * 2, -half, 0, GlowAlpha), corners, ramp, 0, line.Length, translucent);
                BandBuilder.Build(line, new(half, half * GlowSpread * 2, GlowAlpha, 0), corners, ramp, 0, line.Length, translucent);
                break;
            case MaterialStyle.Rail:
                // Rail offsets are fractions of the full width from the centre line: at width 10
                // each rail covers 2.8 to 4 on its side.
                BandBuilder.Build(line, new(-half * 2 * RailOuter, -half * 2 * RailInner), corners, ramp, 0, line.Length, body);
                BandBuilder.Build(line, new(half * 2 * RailInner, half * 2 * RailOuter), corners, ramp, 0, line.Length, body);
                BuildSleepers(line, settings.Width, ramp, body);
                break;
            default:
                BandBuilder.Build(line, new(-half, half), corners, ramp, 0, line.Length, body);
                break;
        }
    }

    private static void BuildDashes(Polyline line, float half, int corners, in ColorRamp ramp, GeometryBuffer target)
    {
        var period = half * 2 * (DashLength + DashGap);
        // The floor limits the number of dashes on a long, thin line and keeps each step big
        // enough to advance the float: width 0.001 over length 100 gives 0.0065, raised to about
        // 0.0244.
        period = MathF.Max(period, line.Length / MaxPieces);
        // Derived from the raised period, so dash and gap keep their ratio when stretched.
        var dash = period * DashLength / (DashLength + DashGap);
        for (var start = 0f; start < line.Length; start += period)
        {
            // The last dash is cut at the line's end: width 1 and length 10 give 0 to 4 and 6.5 to
            // 10.
            var end = MathF.Min(start + dash, line.Length);
            var piece = Polyline.From(line.Slice(start, end));
            if (piece is not null)
            {
                // Passing the dash's start and the whole length lets the colours run on from dash
                // to dash.
                BandBuilder.Build(piece, new(-half, half), corners, ramp, start, line.Length, target);
            }
        }
    }

    /// <summary>Cross-ties under the rails, cut where the rails run so the two never overlap.</summary>
    private static void BuildSleepers(Polyline line, float width, in ColorRamp ramp, GeometryBuffer target)
    {
        var spacing = MathF.Max(width * SleeperSpacing, line.Length / MaxPieces);
        var halfLength = width * SleeperLength / 2;
        ReadOnlySpan<(float From, float To)> pieces =
        [
            (-width / 2, -width * RailOuter),
            (-width * RailInner, width * RailInner),
            (width * RailOuter, width / 2),
        ];
        // Starts half a spacing in, so no sleeper is centred on the line's start: width 1 and
        // length 1.9 place them at 0.4 and 1.2.
        for (var d = spacing / 2; d < line.Length; d += spacing)
        {
            var (point, direction) = line.Sample(d);
            var left = new Vector2(-direction.Y, direction.X);
            var color = Shade(ramp.At(d / line.Length), SleeperShade);
            foreach (var (from, to) in pieces)
            {
                var a = Corner(target, point, direction, left, -halfLength, from, color);
                var b = Corner(target, point, direction, left, halfLength, from, color);
                var c = Corner(target, point, direction, left, halfLength, to, color);
                var e = Corner(target, point, direction, left, -halfLength, to, color);
                target.AddQuad(a, b, c, e);
            }
        }
    }

    private static int Corner(GeometryBuffer target, Vector3 point, Vector2 along, Vector2 left, float forward, float side, Rgba32 color) =>
        target.AddVertex(
            new Vector3(point.X + along.X * forward + left.X * side, point.Y + along.Y * forward + left.Y * side, point.Z),
            -Vector3.UnitZ,
            color);

    /// <summary>
    /// The cast drops the fraction, so 255 at 0.55 becomes 140; alpha is kept. The factor must lie
    /// within 0 to 1 for the result to fit a byte.
    /// </summary>
    private static Rgba32 Shade(Rgba32 color, float factor) =>
        color with { R = (byte)(color.R * factor), G = (byte)(color.G * factor), B = (byte)(color.B * factor) };
}

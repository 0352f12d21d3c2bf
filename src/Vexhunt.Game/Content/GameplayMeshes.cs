/*
 * Computes the triangle meshes that GameplayTemplates puts into its templates. Each public method
 * works out corner points, feeds coloured triangles to a new LowPolyMeshBuilder and returns what
 * it builds, so calls share nothing but the read-only icosahedron data. With a triangle goes a
 * hint of which way is out: a point inside the shape for Outer, a direction for Face, none for
 * TwoSided. The private helpers place points, find an outline's turning direction and choose a
 * colour by height.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Game.Content;

/// <summary>The low-poly shapes of the creatures, the shot beams, the selection marker and the player marker.</summary>
internal static class GameplayMeshes
{
    /// <summary>
    /// The golden ratio, about 1.618. Corners at 1 and Phi from the axes in the three coordinate
    /// planes form a regular icosahedron with edges 2 long.
    /// </summary>
    private static readonly float Phi = (1f + MathF.Sqrt(5f)) / 2f;

    /// <summary>
    /// Three indices for each of 20 faces into the corners array of Crystal, whose order must
    /// therefore stay in step. The rows hold the five faces round corner 0, their five neighbours,
    /// the five round the opposite corner 3 and their five neighbours.
    /// </summary>
    private static readonly int[] IcosahedronFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
        1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
        4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    /// <summary>A crystal: an icosahedron of the given radius stretched along y, brighter toward the top.</summary>
    public static Mesh Crystal(float radius, float stretchY, Color top, Color bottom)
    {
        Vector3[] corners =
        [
            new(-1, Phi, 0), new(1, Phi, 0), new(-1, -Phi, 0), new(1, -Phi, 0),
            new(0, -1, Phi), new(0, 1, Phi), new(0, -1, -Phi), new(0, 1, -Phi),
            new(Phi, 0, -1), new(Phi, 0, 1), new(-Phi, 0, -1), new(-Phi, 0, 1),
        ];
        var scale = new Vector3(radius, radius * stretchY, radius);
        // Normalizing first puts the corners on the unit sphere, so radius means the distance to a
        // corner and not half an edge.
        var points = corners.Select(c => Vector3.Normalize(c) * scale).ToArray();
        var builder = new LowPolyMeshBuilder();
        for (var i = 0; i < IcosahedronFaces.Length; i += 3)
        {
            var (a, b, c) = (points[IcosahedronFaces[i]], points[IcosahedronFaces[i + 1]], points[IcosahedronFaces[i + 2]]);
            // The face 0, 5, 1 has corners at 0.851, 0.526 and 0.851 of the half height; their
            // mean of 0.742 gives a blend of 0.87 toward the top colour.
            builder.Outer(a, b, c, ByHeight(a, b, c, radius * stretchY, top, bottom), Vector3.Zero);
        }
        return builder.Build("Crystal");
    }

    /// <summary>An octahedron whose every face carries a spike: a star of 24 facets.</summary>
    public static Mesh SpikyOctahedron(float radius, float spikeRadius, Color top, Color bottom)
    {
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var builder = new LowPolyMeshBuilder();
        // Taking one direction from each opposite pair visits the 8 octants, one per octahedron
        // face.
        foreach (var x in axes[..2])
        {
            foreach (var y in axes[2..4])
            {
                foreach (var z in axes[4..])
                {
                    var (a, b, c) = (x * radius, y * radius, z * radius);
                    // The spike stands over the face's centre, which is radius / √3 from the
                    // origin, and sticks out only if spikeRadius is larger. With a radius of 0.07
                    // the face lies at 0.040 and a spike of 0.13 clears it.
                    var spike = Vector3.Normalize(x + y + z) * spikeRadius;
                    foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                    {
                        // Neighbouring octants mirror each other, so the corner order turns the
                        // other way in half of them; the origin, inside the star, goes along as
                        // the reference.
                        builder.Outer(p, q, spike, ByHeight(p, q, spike, spikeRadius, top, bottom), Vector3.Zero);
                    }
                }
            }
        }
        return builder.Build("SpikyOctahedron");
    }

    /// <summary>A flat ring in the local xy plane (a disc when <paramref name="inner"/> is 0), raised by <paramref name="lift"/> along z, optionally with four inward ticks.</summary>
    public static Mesh Reticle(float inner, float outer, float lift, Color color, bool ticks)
    {
        const int segments = 40;
        var builder = new LowPolyMeshBuilder();
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var (i0, o0) = (OnCircle(a0, inner, lift), OnCircle(a0, outer, lift));
            var (i1, o1) = (OnCircle(a1, inner, lift), OnCircle(a1, outer, lift));
            builder.TwoSided(i0, o0, o1, color);
            // With inner at 0, i0 and i1 coincide: the triangle above already fills the wedge and
            // this one would have no area.
            if (inner > 0)
            {
                builder.TwoSided(i0, o1, i1, color);
            }
        }
        if (ticks)
        {
            for (var k = 0; k < 4; k++)
            {
                // Ticks sit on the diagonals, at 45, 135, 225 and 315 degrees. They widen from
                // 1.05 to 1.35 times outer, so a reticle with ticks reaches past its outer radius.
                var a = k * MathF.PI / 2f + MathF.PI / 4f;
                var tip = OnCircle(a, outer * 1.05f, lift);
                builder.TwoSided(tip, OnCircle(a - 0.14f, outer * 1.35f, lift), OnCircle(a + 0.14f, outer * 1.35f, lift), color);
            }
        }
        return builder.Build("Reticle");
    }

    /// <summary>A thin square rod from one point to another.</summary>
    public static Mesh Rod(Vector3 from, Vector3 to, float halfWidth, Color near, Color far)
    {
        // The two ends must differ and must not lie straight above one another: either case
        // normalizes a zero vector, and the NaN spreads to the corners.
        var axis = Vector3.Normalize(to - from);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) * halfWidth;
        var up = Vector3.Normalize(Vector3.Cross(axis, side)) * halfWidth;
        // Listed in order round the cross-section, so corners k and k + 1 bound one side and their
        // sum points away from the axis: the first pair gives 2 * up.
        Vector3[] corners = [side + up, -side + up, -side - up, side - up];
        var builder = new LowPolyMeshBuilder();
        var middle = (from + to) / 2f;
        for (var k = 0; k < 4; k++)
        {
            var (c0, c1) = (corners[k], corners[(k + 1) % 4]);
            var outward = c0 + c1;
            // Each side splits along its diagonal into one triangle of the near colour and one of
            // the far colour.
            builder.Face(from + c0, from + c1, to + c1, near, outward).Face(from + c0, to + c1, to + c0, far, outward);
        }
        builder.Outer(from + corners[0], from + corners[1], from + corners[2], near, middle)
            .Outer(from + corners[0], from + corners[2], from + corners[3], near, middle)
            .Outer(to + corners[0], to + corners[1], to + corners[2], far, middle)
            .Outer(to + corners[0], to + corners[2], to + corners[3], far, middle);
        return builder.Build("Rod");
    }

    /// <summary>An arrowhead pointing along +z, lying flat between two heights.</summary>
    public static Mesh Chevron(float length, float width, float bottom, float top, Color color, Color edge)
    {
        // Star-shaped from the tip, so a fan from it covers the outline.
        Vector2[] outline = [new(0, length * 0.6f), new(width / 2, -length * 0.4f), new(0, -length * 0.15f), new(-width / 2, -length * 0.4f)];
        var builder = new LowPolyMeshBuilder();
        for (var k = 1; k + 1 < outline.Length; k++)
        {
            builder.Face(At(outline[0], top), At(outline[k], top), At(outline[k + 1], top), color, Vector3.UnitY)
                .Face(At(outline[0], bottom), At(outline[k], bottom), At(outline[k + 1], bottom), color, -Vector3.UnitY);
        }
        // Tip, right, notch, left gives an area of -0.375 * length * width, hence clockwise for
        // positive sizes. The sign picks the perpendicular that points out: the first edge, (width
        // / 2, -length), yields (length, 0, width / 2), to the right.
        var clockwise = SignedArea(outline) < 0;
        for (var k = 0; k < outline.Length; k++)
        {
            var (p, q) = (outline[k], outline[(k + 1) % outline.Length]);
            var d = q - p;
            var outward = clockwise ? new Vector3(-d.Y, 0, d.X) : new Vector3(d.Y, 0, -d.X);
            builder.Face(At(p, bottom), At(q, bottom), At(q, top), edge, outward).Face(At(p, bottom), At(q, top), At(p, top), edge, outward);
        }
        return builder.Build("Chevron");
    }

    /// <summary>
    /// The outline's Y becomes z, the forward direction; height comes separately.
    /// </summary>
    private static Vector3 At(Vector2 xz, float y) => new(xz.X, y, xz.Y);

    private static Vector3 OnCircle(float angle, float radius, float z) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, z);

    /// <summary>
    /// Shoelace sum, positive for a counter-clockwise outline; the modulo joins the last point to
    /// the first.
    /// </summary>
    private static float SignedArea(Vector2[] outline)
    {
        var sum = 0f;
        for (var k = 0; k < outline.Length; k++)
        {
            var (p, q) = (outline[k], outline[(k + 1) % outline.Length]);
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum / 2f;
    }

    /// <summary>
    /// Maps the mean height from -halfHeight..halfHeight to a blend of 0..1, so a triangle centred
    /// on y = 0 gets an even mix. A halfHeight of 0 would divide by zero.
    /// </summary>
    private static Color ByHeight(Vector3 a, Vector3 b, Vector3 c, float halfHeight, Color top, Color bottom) =>
        Color.Lerp(bottom, top, ((a.Y + b.Y + c.Y) / 3f / halfHeight + 1f) / 2f);
}

/*
 * Checks extruded footprints as solids, whatever triangles they are made of.
 * AssertClosedAndConsistent proves that the surface has no holes and one consistent winding;
 * SignedVolume then tells by its sign whether that winding faces out or in, and by its size
 * whether the block is complete. Both are needed, because a closed surface can still be inside
 * out. Further cases cover normals, flipping, negative heights and unusable input.
 */
using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Tests.Geometry;

public sealed class PrismMeshTests
{
    [Theory]
    [MemberData(nameof(Footprints.Names), MemberType = typeof(Footprints))]
    public void A_prism_is_closed_consistently_wound_and_faces_outward_for_either_winding(string name)
    {
        foreach (var clockwise in new[] { false, true })
        {
            var footprint = Footprints.Get(name, clockwise);
            var mesh = new Mesh();

            PrismMesh.Build(Footprints.OnGround(footprint), 0.2f, false, mesh);

            AssertClosedAndConsistent(mesh);
            // With every face wound clockwise from outside, the enclosed volume comes out positive.
            Assert.Equal(Math.Abs(Footprints.Area(footprint)) * 0.2, SignedVolume(mesh), Math.Abs(Footprints.Area(footprint)) * 1e-3);
            var (min, max) = mesh.Bounds;
            Assert.Equal(0f, min.Y);
            Assert.Equal(0.2f, max.Y);
        }
    }

    [Fact]
    public void Normals_of_roof_floor_and_walls_point_away_from_the_block()
    {
        var mesh = new Mesh();
        // The reversed outline is used so that outward normals cannot simply follow from the input
        // order.
        PrismMesh.Build(Footprints.OnGround(Footprints.Get("concave L", clockwise: true)), 1f, false, mesh);

        mesh.RecalculateNormals();

        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var centre = (mesh.Vertices[mesh.Triangles[t]] + mesh.Vertices[mesh.Triangles[t + 1]] + mesh.Vertices[mesh.Triangles[t + 2]]) / 3f;
            // The normal stored at the first corner stands for the whole face.
            var normal = mesh.Normals[mesh.Triangles[t]];
            // Just in front of the face is outside the block, just behind it is inside.
            Assert.False(InsideBlock(centre + normal * 0.01f), $"normal {normal} at {centre} points into the block");
            Assert.True(InsideBlock(centre - normal * 0.01f), $"normal {normal} at {centre} points along the face");
        }
    }

    [Fact]
    public void Flipped_normals_turn_every_face_inward()
    {
        var mesh = new Mesh();

        PrismMesh.Build(Footprints.OnGround(Footprints.Get("U", clockwise: false)), 0.5f, true, mesh);

        // The U covers 3 × 3 less a 1 × 2 notch, so 7; times the height 0.5 that is 3.5, negative
        // because the faces look inward.
        Assert.Equal(-7 * 0.5, SignedVolume(mesh), 1e-4);
    }

    [Fact]
    public void A_negative_height_hangs_the_block_below_the_ground_still_facing_outward()
    {
        var mesh = new Mesh();

        PrismMesh.Build(Footprints.OnGround(Footprints.Get("square", clockwise: false)), -0.3f, false, mesh);

        // Positive although the height is negative: the winding has to be swapped to keep the
        // faces outward.
        Assert.Equal(0.3, SignedVolume(mesh), 1e-5);
        Assert.Equal(-0.3f, mesh.Bounds.Min.Y);
    }

    [Theory]
    [InlineData(2, 0.1f)]
    [InlineData(4, float.NaN)]
    public void Unusable_input_leaves_the_mesh_empty(int points, float height)
    {
        var mesh = new Mesh { Vertices = [Vector3.One], Triangles = [0, 0, 0] };

        // Two points are too few for a base. The first four comb points do form a valid one, so in
        // that case only the NaN height can cause the refusal.
        var outcome = PrismMesh.Build(Footprints.OnGround(Footprints.Get("comb", false).Take(points)), height, false, mesh);

        Assert.Equal(TriangulationOutcome.Degenerate, outcome);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
    }

    /// <summary>Welded by position, every edge is shared by exactly two triangles that run along it in opposite directions.</summary>
    private static void AssertClosedAndConsistent(Mesh mesh)
    {
        Assert.NotEmpty(mesh.Triangles);
        // Counts edges by direction. Keys match on exact coordinates, so adjoining faces must use
        // identical positions, though not the same vertex index.
        var directed = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // The remainder leads from the third corner back to the first.
                var edge = (mesh.Vertices[mesh.Triangles[t + k]], mesh.Vertices[mesh.Triangles[t + (k + 1) % 3]]);
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var ((from, to), count) in directed)
        {
            // A count of 2 means a duplicated face or two neighbours wound in opposite ways; a
            // missing partner below means a hole.
            Assert.Equal(1, count);
            Assert.True(directed.ContainsKey((to, from)), $"edge {from} -> {to} has no partner");
        }
    }

    /// <summary>Sum over faces of a · (b × c) / 6 with normals (b − a) × (c − a), in doubles about the first vertex.</summary>
    private static double SignedVolume(Mesh mesh)
    {
        // The volume of a closed mesh does not depend on the reference point, and a near one keeps
        // the products small for buildings far from the origin.
        var o = mesh.Vertices[0];
        var sum = 0.0;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (ax, ay, az) = Relative(mesh.Vertices[mesh.Triangles[t]], o);
            var (bx, by, bz) = Relative(mesh.Vertices[mesh.Triangles[t + 1]], o);
            var (cx, cy, cz) = Relative(mesh.Vertices[mesh.Triangles[t + 2]], o);
            // Six times the signed volume of the tetrahedron between o and the face; unit vectors
            // along x, y and z give 1.
            sum += ax * (by * cz - bz * cy) + ay * (bz * cx - bx * cz) + az * (bx * cy - by * cx);
        }
        return sum / 6;
    }

    /// <summary>
    /// Widened before subtracting, so the small differences are not rounded to float.
    /// </summary>
    private static (double, double, double) Relative(Vector3 v, Vector3 o) => ((double)v.X - o.X, (double)v.Y - o.Y, (double)v.Z - o.Z);

    /// <summary>Inside the concave L footprint extruded to height 1.</summary>
    private static bool InsideBlock(Vector3 p) =>
        p.Y is > 0f and < 1f && p.X > 0 && p.Z > 0 && ((p.X < 2 && p.Z < 1) || (p.X < 1 && p.Z < 3));
}

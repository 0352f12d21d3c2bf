/*
 * Exercises GeometryBuffer where data is copied into it: transformed appends that spill into
 * further pages, normals under uneven scale, and meshes with bad indices or no colours. Strip
 * makes a source of known size, and Area gives a measure that must survive paging.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Tests.Rendering;

public class GeometryBufferTests
{
    /// <summary>
    /// Builds quads + 1 pairs of vertices along x. The quad ending at pair i joins it to the pair
    /// before, going around the outline: for i = 1 the indices are 0, 1, 3, 2.
    /// </summary>
    private static GeometryBuffer Strip(int quads)
    {
        var buffer = new GeometryBuffer();
        for (var i = 0; i <= quads; i++)
        {
            buffer.AddVertex(new Vector3(i, 0, 0), Vector3.UnitY, Rgba32.White);
            buffer.AddVertex(new Vector3(i, 0, 1), Vector3.UnitY, Rgba32.White);
            if (i > 0)
            {
                buffer.AddQuad(2 * i - 2, 2 * i - 1, 2 * i + 1, 2 * i);
            }
        }
        return buffer;
    }

    [Fact]
    public void Appending_past_the_vertex_limit_continues_in_new_pages_with_every_triangle_kept()
    {
        var source = Strip(100);
        var pages = new List<GeometryBuffer> { new() };

        // The source has 202 vertices against a limit of 50, so the callback must supply further
        // pages. Vertices shared by triangles on both sides of a cut are needed in both pages,
        // which is why triangles are counted and not vertices.
        pages[0].AppendTransformed(source, Matrix4x4.Identity, 50, () =>
        {
            pages.Add(new GeometryBuffer());
            return pages[^1];
        });

        Assert.True(pages.Count > 1);
        Assert.All(pages, p => Assert.InRange(p.VertexCount, 3, 50));
        Assert.Equal(source.TriangleCount, pages.Sum(p => p.TriangleCount));
        Assert.All(pages, p => Assert.All(p.Indices.ToArray(), index => Assert.InRange(index, 0, p.VertexCount - 1)));
        // Equal counts could hide triangles joined to the wrong vertices, so the total area, 100
        // here, is compared as well.
        var area = pages.Sum(p => Area(p));
        Assert.Equal(Area(source), area, 3);
    }

    [Fact]
    public void Appending_moves_positions_and_keeps_normals_perpendicular_under_uneven_scale()
    {
        var source = new GeometryBuffer();
        var normal = Vector3.Normalize(new Vector3(1, 1, 0));
        source.AddVertex(new Vector3(1, 0, 0), normal, Rgba32.White);
        source.AddVertex(new Vector3(0, 1, 0), normal, Rgba32.White);
        source.AddVertex(new Vector3(0, 0, 1), normal, Rgba32.White);
        source.AddTriangle(0, 1, 2);
        var matrix = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateTranslation(0, 5, 0);

        var target = new GeometryBuffer();
        // Three vertices fit within 100, so asking for a new page would be an error and throws.
        target.AppendTransformed(source, matrix, 100, () => throw new InvalidOperationException());

        Assert.Equal(new Vector3(2, 5, 0), target.Positions[0]);
        var surfaceDirection = Vector3.Normalize(target.Positions[1] - target.Positions[0]);
        // The edge becomes (-2, 1, 0). Scaling the normal like a position gives (2, 1, 0), whose
        // dot product with it is -3; dividing by the scale gives (0.5, 1, 0) and the required 0.
        Assert.Equal(0f, Vector3.Dot(surfaceDirection, target.Normals[0]), 4);
        Assert.Equal(1f, target.Normals[0].Length(), 4);
    }

    [Fact]
    public void Copying_a_mesh_skips_triangles_that_point_past_its_vertices_and_colours_missing_ones_white()
    {
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            Triangles = [0, 1, 2, 0, 1, 7],
        };

        var buffer = new GeometryBuffer();
        buffer.CopyFrom(mesh);

        Assert.Equal(1, buffer.TriangleCount);
        Assert.All(buffer.Colors.ToArray(), c => Assert.Equal(Rgba32.White, c));
    }

    /// <summary>
    /// Half the length of the cross product of two edges is a triangle's area, whichever way it
    /// winds.
    /// </summary>
    private static double Area(GeometryBuffer buffer)
    {
        var total = 0.0;
        var p = buffer.Positions;
        var idx = buffer.Indices;
        for (var i = 0; i < buffer.IndexCount; i += 3)
        {
            total += Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Length() / 2;
        }
        return total;
    }
}

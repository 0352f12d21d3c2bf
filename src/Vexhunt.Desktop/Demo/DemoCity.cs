/*
 * Lays out and draws a square city grid, spread over frames by a coroutine. Draw creates the
 * parent objects and pulls actions one by one from Plan, which takes each block's share from
 * BlockInterior; an action calls Road or Building, and both use Line for their strokes. The layout
 * is in 2D points whose second number becomes world z. Planning and drawing share one random
 * generator, so the order in which actions are made and run decides what a seed produces.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Desktop.Demo;

/// <summary>
/// A made-up city block grid drawn the way the map is: one chunk root marked as static scenery, road lines lying
/// flat (turned 90° about x), buildings as blocks with an outline at foot and roof and a house number above.
/// The ways are added a slice per frame, as a chunk arrives.
/// </summary>
internal sealed class DemoCity
{
    /// <summary>
    /// Side of one block in world units; 20 of them make the city 12 wide, from -6 to 6 on both
    /// axes.
    /// </summary>
    private const float Block = 0.6f;
    private const int Blocks = 20;
    private const float Level = 0.04f;
    /// <summary>
    /// Takes local (x, y, 0) to (x, 0, y), which is how PrismMesh places a footprint, and local +z
    /// to world down. A turn the other way would mirror roads and outlines against the buildings.
    /// </summary>
    private static readonly Quaternion Flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private readonly Random _random;
    private readonly int _layer;
    /// <summary>
    /// Road picks from this array by index, so the order must match the numbers in its switch. The
    /// colour comes with each line, which lets road kinds of different colours share a material.
    /// </summary>
    private readonly Material[] _roads =
    [
        new("Footpaths"),
        new("Cycleways", MaterialStyle.Dashed),
        new("Streets"),
        new("Tram", MaterialStyle.Rail),
    ];
    private readonly Material _building = new("Building", MaterialStyle.Shaded) { Color = new Color(0.09f, 0.14f, 0.32f) };
    private readonly Material _outline = new("Outline") { Color = new Color(0.37f, 0.83f, 1f) };

    public DemoCity(int seed, int layer)
    {
        _random = new Random(seed);
        _layer = layer;
    }

    /// <summary>Draws the city under a new chunk root, <paramref name="waysPerFrame"/> ways a frame.</summary>
    public IEnumerator Draw(int waysPerFrame)
    {
        var chunk = new GameObject("Chank") { Layer = _layer };
        chunk.AddComponent<StaticBatchRoot>();
        var roads = new GameObject("RoadsRoot", chunk.transform) { Layer = _layer };
        var buildings = new GameObject("BuildingRoot", chunk.transform) { Layer = _layer };
        var inFrame = 0;
        // Plan is lazy, so each action runs before the next is made. Collecting them in a list
        // first would change the order of the random draws and so the city of a given seed.
        foreach (var draw in Plan(roads.transform, buildings.transform))
        {
            draw();
            // The grid gives 21 × 20 × 2 streets, one tram line and 400 blocks of ten actions,
            // 4841 in all: at 200 a frame, 24 full slices and a last one of 41. A count of zero or
            // less still draws one action a frame.
            if (++inFrame >= waysPerFrame)
            {
                inFrame = 0;
                yield return null;
            }
        }
    }

    private IEnumerable<Action> Plan(Transform roads, Transform buildings)
    {
        var half = Blocks * Block / 2;
        for (var i = 0; i <= Blocks; i++)
        {
            var along = -half + i * Block;
            var kind = i % 5 == 0 ? "primary" : i % 2 == 0 ? "secondary" : "residential";
            for (var j = 0; j < Blocks; j++)
            {
                var from = -half + j * Block;
                yield return () => Road(roads, kind, [new(from, along), new(from + Block, along)]);
                yield return () => Road(roads, "tertiary", [new(along, from), new(along, from + Block)]);
            }
        }
        yield return () => Road(roads, "tram", [new(-half, 0.3f), new(-2, 0.3f), new(0, 1.2f), new(2, 1.2f), new(half, 0.9f)]);
        for (var bx = 0; bx < Blocks; bx++)
        {
            for (var bz = 0; bz < Blocks; bz++)
            {
                var corner = new Vector2(-half + bx * Block, -half + bz * Block);
                foreach (var action in BlockInterior(roads, buildings, corner))
                {
                    yield return action;
                }
            }
        }
    }

    private IEnumerable<Action> BlockInterior(Transform roads, Transform buildings, Vector2 corner)
    {
        var m = Block * 0.1f;
        var mid = corner + new Vector2(Block / 2, Block / 2);
        yield return () => Road(roads, "service", [corner + new Vector2(Block / 2, 0), mid]);
        yield return () => Road(roads, "footway", [corner + new Vector2(m, m), corner + new Vector2(m, Block - m), corner + new Vector2(Block - m, Block - m)]);
        yield return () => Road(roads, "cycleway", [corner + new Vector2(m * 0.5f, Block * 0.2f), corner + new Vector2(m * 0.5f, Block * 0.8f)]);
        yield return () => Road(roads, "steps", [mid, mid + new Vector2(Block * 0.15f, 0)]);
        yield return () => Road(roads, "path", [corner + new Vector2(Block - m, m), mid + new Vector2(0.05f, -0.1f), mid + new Vector2(0.1f, 0.05f), corner + new Vector2(Block - m, Block / 2)]);
        for (var k = 0; k < 5; k++)
        {
            // Five of the six cells of a 3 by 2 grid are used: k = 4 gives column 1, row 1.
            var cell = new Vector2(k % 3, k / 3);
            // At full scale a building is 0.132 by 0.18, less than the cell step of 0.162 by
            // 0.228, so neighbours never touch.
            var size = new Vector2(Block * 0.22f, Block * 0.3f) * (0.6f + 0.4f * (float)_random.NextDouble());
            var origin = corner + new Vector2(m * 1.5f, m * 1.5f) + cell * new Vector2(Block * 0.27f, Block * 0.38f);
            // Next(9) stops at 8, so there are 1 to 9 levels and heights from 0.04 to 0.36.
            var levels = 1 + _random.Next(9);
            var number = (k + 1 + _random.Next(60)).ToString(CultureInfo.InvariantCulture);
            yield return () => Building(buildings, [origin, origin + new Vector2(size.X, 0), origin + size, origin + new Vector2(0, size.Y), origin], levels * Level, number);
        }
    }

    private void Road(Transform root, string kind, Vector2[] points)
    {
        // Only the chosen arm runs, so kinds with a fixed offset use up no random number. Flat
        // turns a positive offset downwards: service roads at 0.011 lie under the random ones (0
        // to 0.01), and -0.001 puts footways and the tram on top. Different heights keep crossing
        // lines from flickering.
        var (color, width, material, offset) = kind switch
        {
            "primary" => ("#4C8AB2", 0.075f, 2, Offset()),
            "secondary" => ("#3D6B8A", 0.075f, 2, Offset()),
            "tertiary" or "residential" or "path" => ("#2D4B7A", 0.075f, 2, Offset()),
            "service" => ("#3D6B8A", 0.03f, 0, 0.011f),
            "steps" => ("#3D6B8A", 0.03f, 0, Offset()),
            "cycleway" => ("#3D6B8A", 0.02f, 1, Offset()),
            "footway" => ("#1D88B0", 0.01f, 0, -0.001f),
            _ => ("#FFFFFF", 0.02f, 3, -0.001f),
        };
        Color.TryParseHtml(color, out var parsed);
        var line = Line(root, "Road", Vector3.Zero, width, _roads[material], parsed);
        line.SetPositions(points.Select(p => new Vector3(p.X, p.Y, offset)).ToArray());
    }

    private void Building(Transform root, Vector2[] outline, float height, string number)
    {
        // The body and its parents are never moved, so mesh, label and outlines all use the city's
        // coordinates.
        var body = new GameObject("Building", root) { Layer = _layer };
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Material = _building;
        // The outline repeats its first point to close the line; here that point would make a wall
        // of no length, so it is dropped.
        renderer.Mesh = PrismMesh.Extrude(outline[..^1], height);
        var centre = outline.Aggregate(Vector2.Zero, (sum, p) => sum + p) / outline.Length;
        var label = new GameObject("HouseNumber", root) { Layer = _layer };
        label.transform.position = new Vector3(centre.X, height + 0.01f, centre.Y);
        label.AddComponent(new TextMesh { Text = number, CharacterSize = 0.045f, Color = new Color(0.92f, 0.95f, 1f) });
        var points = outline.Select(p => new Vector3(p.X, p.Y, 0)).ToArray();
        // Both outlines sit 0.001 clear of the base and roof faces, since lines in the same plane
        // would flicker against them.
        Line(body.transform, "Outline", new Vector3(0, -0.001f, 0), 0.01f, _outline, Color.white).SetPositions(points);
        Line(body.transform, "Outline", new Vector3(0, height + 0.001f, 0), 0.01f, _outline, Color.white).SetPositions(points);
    }

    private LineRenderer Line(Transform parent, string name, Vector3 position, float width, Material material, Color color)
    {
        var go = new GameObject(name, parent) { Layer = _layer };
        go.transform.localPosition = position;
        go.transform.localRotation = Flat;
        var line = go.AddComponent<LineRenderer>();
        line.WidthMultiplier = width;
        line.Material = material;
        line.ColorGradient = Gradient.Solid(color);
        return line;
    }

    private float Offset() => (float)_random.NextDouble() * 0.01f;
}

/*
 * Measures building ribbon geometry for a fixed set of random polylines, once per material style.
 * Setup creates the lines and settings before timing starts; BuildChunkRibbons then feeds each
 * line to RibbonBuilder, which writes into two buffers shared by all invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Ribbons;

namespace Vexhunt.Bench;

/// <summary>Ribbons for the 5,000 lines of a large map chunk: streets of a few points, corners mitred.</summary>
[MemoryDiagnoser]
public class RibbonBuildBenchmark
{
    private const int Lines = 5000;
    private readonly GeometryBuffer _opaque = new();
    private readonly GeometryBuffer _translucent = new();
    private Vector3[][] _lines = [];
    private RibbonSettings _settings;

    [Params(MaterialStyle.Solid, MaterialStyle.Dashed)]
    public MaterialStyle Style { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives both styles the same lines, so their results are comparable.
        var random = new Random(5);
        _lines = Enumerable.Range(0, Lines).Select(_ =>
        {
            var start = new Vector3((float)random.NextDouble() * 12 - 6, (float)random.NextDouble() * 12 - 6, 0.004f);
            // Each line has 2 to 8 points, 0.08 apart in x with up to 0.05 of jitter in y, so it
            // bends at its inner points.
            return Enumerable.Range(0, 2 + random.Next(7))
                .Select(i => start + new Vector3(i * 0.08f, (float)random.NextDouble() * 0.05f, 0))
                .ToArray();
        }).ToArray();
        _settings = new RibbonSettings(0.075f, Gradient.Solid(new Color(0.3f, 0.54f, 0.7f)), 0, Style);
    }

    [Benchmark]
    public int BuildChunkRibbons()
    {
        // Without clearing, geometry would pile up from one invocation to the next.
        _opaque.Clear();
        _translucent.Clear();
        foreach (var line in _lines)
        {
            RibbonBuilder.Build(line, _settings, _opaque, _translucent);
        }
        return _opaque.VertexCount;
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Vexhunt.Game.World;

namespace Vexhunt.Bench;

#pragma warning disable IDE1006 // Wire members keep the names the servers write and read.

/// <summary>
/// Reading a 5,000-way reply into the map records (value types with fields, names matched in any case) against
/// System.Text.Json's fastest set-up: mutable classes with properties, source-generated, exact names. The drawing
/// reads through <see cref="MapReplyStream"/>, whose scan and per-way reads are spread over the drawing frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class WorldParseBenchmarks
{
    private static readonly JsonSerializerOptions ReflectionOptions = new();

    private string _reply = "";

    [GlobalSetup]
    public void Setup()
    {
        _reply = WorldReplies.Build(5000);
        Console.WriteLine($"// reply of 5000 ways: {System.Text.Encoding.UTF8.GetByteCount(_reply)} bytes");
    }

    [Benchmark(Baseline = true)]
    public int MutableClassesSourceGenerated() => JsonSerializer.Deserialize(_reply, MutableReplyContext.Default.ReplyClass)!.ways!.Count;

    [Benchmark]
    public int MutableClassesByReflection() => JsonSerializer.Deserialize<ReplyClass>(_reply, ReflectionOptions)!.ways!.Count;

    [Benchmark]
    public int MapRecordsAtOnce()
    {
        MapReplyReader.TryRead(_reply, out var data, out _);
        return data.ways!.Count;
    }

    [Benchmark]
    public int MapRecordsStreamedWhole()
    {
        var stream = new MapReplyStream(_reply);
        while (!stream.ScanSome())
        {
        }
        var points = 0;
        while (stream.TryReadNext(out _, out var way))
        {
            points += way.location!.Length;
        }
        return points;
    }

    /// <summary>What the frame that receives the reply spends on it before drawing: text to bytes and the first scan step.</summary>
    [Benchmark]
    public bool MapStreamFirstStep() => new MapReplyStream(_reply).ScanSome();
}

public sealed class ReplyClass
{
    public string? description { get; set; }
    public string? identifier { get; set; }
    public bool verify { get; set; }
    public Dictionary<string, WayClass>? ways { get; set; }
}

public sealed class WayClass
{
    public List<LocationClass>? location { get; set; }
    public List<TagClass>? tags { get; set; }
}

public sealed class LocationClass
{
    public float lat { get; set; }
    public float lon { get; set; }
}

public sealed class TagClass
{
    public string? key { get; set; }
    public string? val { get; set; }
}

[JsonSerializable(typeof(ReplyClass))]
internal sealed partial class MutableReplyContext : JsonSerializerContext;

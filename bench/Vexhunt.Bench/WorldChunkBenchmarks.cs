using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexhunt.Engine.Hosting;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.World;

namespace Vexhunt.Bench;

/// <summary>
/// The main-thread cost of drawing a chunk of 5,000 or 10,000 ways (2.5 or 5 MB), frame by frame: the frame that
/// receives the reply, a frame that only checks the reply, an ordinary drawing frame of a hundredth of the ways
/// (classification, projection, triangulation, objects, merging), the last frame, which also destroys the previous
/// chunk, and a steady frame with the chunk complete (per-frame hooks and the render scan only). Every frame runs
/// the render scan and the merge as the window's renderer does, without the drawing. One frame per iteration.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class WorldChunkBenchmarks
{
    [Params(5000, 10000)]
    public int Ways { get; set; }

    private string _reply = "";
    private HeadlessHost _host = null!;
    private WorldRenderer _renderer = null!;
    private int _batchesLeft;
    private bool _chunkComplete;

    [GlobalSetup]
    public void Setup()
    {
        _reply = WorldReplies.Build(Ways);
        _host = new HeadlessHost();
        _renderer = HeadlessWorld.Start(_host, new Vector2(WorldReplies.OriginLat, WorldReplies.OriginLon), new Logger());
    }

    [IterationSetup(Target = nameof(FirstFrame))]
    public void ClearMap()
    {
        _renderer.Hide();
        _host.Step();
    }

    /// <summary>The reply turned to bytes and the first half megabyte checked, in the frame that receives it.</summary>
    [Benchmark]
    public void FirstFrame() => _renderer.Show([_reply]);

    [IterationSetup(Target = nameof(ScanFrame))]
    public void ReceiveTheReply()
    {
        ClearMap();
        _renderer.Show([_reply]);
    }

    /// <summary>A frame that checks the next half megabyte.</summary>
    [Benchmark]
    public void ScanFrame() => _host.Step();

    [IterationSetup(Target = nameof(BatchFrame))]
    public void KeepADrawingGoing()
    {
        if (_batchesLeft > 0)
        {
            return;
        }
        ClearMap();
        StartDrawing();
        _batchesLeft = FullBatchesAfterFirst;
    }

    [Benchmark]
    public void BatchFrame()
    {
        _host.Step();
        _batchesLeft--;
    }

    [IterationSetup(Target = nameof(LastFrame))]
    public void DrawOneChunkAndAlmostAll()
    {
        ClearMap();
        StartDrawing();
        _host.Step(FullBatchesAfterFirst + 1);
        StartDrawing();
        _host.Step(FullBatchesAfterFirst);
    }

    /// <summary>The last few ways and the previous chunk destroyed.</summary>
    [Benchmark]
    public void LastFrame() => _host.Step();

    [IterationSetup(Target = nameof(SteadyFrame))]
    public void DrawOneChunk()
    {
        if (_chunkComplete)
        {
            return;
        }
        ClearMap();
        StartDrawing();
        _host.Step(FullBatchesAfterFirst + 2);
        _chunkComplete = true;
    }

    /// <summary>Nothing changes: what a frame costs the main thread with the chunk on screen, before drawing.</summary>
    [Benchmark]
    public void SteadyFrame() => _host.Step();

    /// <summary>Drawing frames after the first: the ways at a hundredth and one a frame, less the last frame's few.</summary>
    private int FullBatchesAfterFirst => Ways / (Ways / 100 + 1) - 1;

    /// <summary>Shows the reply and steps until its first batch is drawn.</summary>
    private void StartDrawing()
    {
        _renderer.Show([_reply]);
        var chunk = _renderer.roots[^1];
        while (chunk.RoadsRoot.childCount + chunk.BuildingRoot.childCount == 0)
        {
            _host.Step();
        }
    }
}

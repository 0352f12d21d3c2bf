using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexhunt.Engine.Hosting;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.World;

namespace Vexhunt.Bench;

/// <summary>
/// The main-thread cost of drawing a 5,000-way chunk (2.5 MB), frame by frame: the frame that receives the reply,
/// a frame that only checks the reply, an ordinary drawing frame of 51 ways (classification, projection,
/// triangulation, objects), and the last frame, which also destroys the previous 5,000-way chunk and marks the new
/// one static. One frame per iteration.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class WorldChunkBenchmarks
{
    private const int Ways = 5000;

    /// <summary>Drawing frames after the first: 5,000 ways at 51 a frame are 97 more full batches and 2 ways left.</summary>
    private const int FullBatchesAfterFirst = 97;

    private string _reply = "";
    private HeadlessHost _host = null!;
    private WorldRenderer _renderer = null!;
    private int _batchesLeft;

    [GlobalSetup]
    public void Setup()
    {
        _reply = WorldReplies.Build(Ways);
        _host = new HeadlessHost();
        var logger = new Logger();
        var routines = IoCDI.Inject(new CoroutineManager(), logger);
        routines.Init([]);
        var events = new Game_EventAgregator();
        events.Init(logger);
        var geo = IoCDI.Inject(new GeoService(), new object[] { logger, routines, events });
        geo.StartedGeoCoords = new Vector2(WorldReplies.OriginLat, WorldReplies.OriginLon);
        var map = new MapGraphData();
        GameContent.FillTemplates(new UIPrefabsData(), map, new PlayerPrefabsData());
        _renderer = map.MapRenderPrefabView!.Instantiate();
        IoCDI.Inject(_renderer, new object[] { logger, routines, map, geo });
        _renderer.Init([]);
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

    /// <summary>The last two ways, the previous chunk destroyed, the new one marked static.</summary>
    [Benchmark]
    public void LastFrame() => _host.Step();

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

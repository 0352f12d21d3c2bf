using System.Collections;
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.World;

/// <summary>
/// Turns map replies into chunks of ground areas, roads and buildings. A chunk is drawn over about a hundred frames and replaces
/// the older chunks only once it is complete, so the map never goes blank while a new reply is being drawn.
/// </summary>
public partial class WorldRenderer : Component
{
    private const string DrawRoutineKey = "DrawMap";
    private const float LevelHeight = 0.04f;

    /// <summary>
    /// At about a tenth of a millisecond a way, a hundredth of a dense reply (10,000 ways and more) would take a
    /// frame's whole share of the game; such a reply is drawn over more frames instead.
    /// </summary>
    private const int MostWaysPerFrame = 50;

    /// <summary>Turns a line's local xy plane onto the ground: local +y becomes world +z (north), local +z world -y.</summary>
    private static readonly Quaternion FlatOnGround = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private Logger _logger = null!;
    private CoroutineManager _coroutineManager = null!;
    private MapGraphData _mapGraphData = null!;
    private GeoService _geoService = null!;

    /// <summary>Chunks drawn and not yet destroyed, oldest first; the last one may still be under construction.</summary>
    public List<Root> roots = new();

    /// <summary>The "MapViewCamera" layer every map object is put on.</summary>
    public int MapRenderLayer;

    /// <summary>The objects of one chunk.</summary>
    public sealed class Root(Transform mainRoot, Transform buildingRoot, Transform roadsRoot, Transform groundRoot)
    {
        public readonly Transform MainRoot = mainRoot;
        public readonly Transform BuildingRoot = buildingRoot;
        public readonly Transform RoadsRoot = roadsRoot;
        public readonly Transform GroundRoot = groundRoot;

        /// <summary>Every way of the reply is drawn and the older chunks are gone.</summary>
        public bool Complete { get; internal set; }

        /// <summary>The ways that drew something; none means the reply held nothing the game draws.</summary>
        public int DrawnWays { get; internal set; }
    }

    /// <summary>Told each time a chunk is complete.</summary>
    public event Action<Root>? ChunkDrawn;

    public virtual void Init(object[] values)
    {
        roots = new List<Root>();
        MapRenderLayer = MapViewLayer.Ensure(gameObject.Scene.Layers);
        _logger.LogInitializeService<WorldRenderer>();
    }

    public virtual void Dispose()
    {
        _coroutineManager.StopByKey(DrawRoutineKey);
        Hide();
        _logger.LogDeinitializeService<WorldRenderer>();
    }

    /// <summary><paramref name="values"/>[0] is a reply text; its drawing replaces one still running.</summary>
    public virtual void Show(object[] values)
    {
        _coroutineManager.StopByKey(DrawRoutineKey);
        _coroutineManager.StartByKey(DrawRoutineKey, DrawMap((string)values[0]));
    }

    /// <summary>Stops the drawing and destroys every chunk, the one under construction included.</summary>
    public virtual void Hide()
    {
        _coroutineManager.StopByKey(DrawRoutineKey);
        foreach (var root in roots)
        {
            GameObject.DestroyOverFrames(root.MainRoot.gameObject);
        }
        roots.Clear();
    }

    /// <summary>
    /// Draws one reply as a new chunk, a hundredth of its ways per frame (at most <see cref="MostWaysPerFrame"/>),
    /// then drops the older chunks. A reply of more than half a megabyte is first checked over a few frames.
    /// </summary>
    public IEnumerator DrawMap(string dataString)
    {
        var chunk = MakeChunk();
        roots.Add(chunk);
        using var reply = new MapReplyStream(dataString);
        while (!reply.ScanSome())
        {
            yield return null;
        }
        if (reply.Error.Length > 0)
        {
            LogUnreadable(reply.Error);
            yield break;
        }
        var perFrame = Math.Min(reply.Count / 100 + 1, MostWaysPerFrame);
        var drawnInFrame = 0;
        while (reply.TryReadNext(out var id, out var way))
        {
            DrawWay(id, way, chunk);
            if (++drawnInFrame == perFrame)
            {
                drawnInFrame = 0;
                yield return null;
            }
        }
        if (reply.Error.Length > 0)
        {
            LogUnreadable(reply.Error);
            yield break;
        }
        ReplaceOlderChunks(chunk);
    }

    /// <summary>
    /// The scene position of a map point relative to the first fix: 1000 units per degree of latitude and 500 per
    /// degree of longitude. Mesh space puts latitude on +z; line space puts it on +y, for lines turned flat.
    /// </summary>
    public Vector3 FixedPosition(Location location, bool isLineRenderer)
    {
        var origin = _geoService.StartedGeoCoords;
        var along = isLineRenderer ? Vector3.UnitY : Vector3.UnitZ;
        var point = Vector3.UnitX * (location.lon * 0.5f) + along * location.lat;
        var start = Vector3.UnitX * (origin.Y * 0.5f) + along * origin.X;
        return (point - start) * 1000f;
    }

    private Root MakeChunk()
    {
        var main = new GameObject("Chank");
        // Its own merge root: the renderer merges the chunk as it is drawn, into groups no other chunk shares, and
        // drops them whole when the chunk goes.
        main.AddComponent<StaticBatchRoot>();
        var roads = new GameObject("RoadsRoot");
        var buildings = new GameObject("BuildingRoot");
        var ground = new GameObject("GroundRoot");
        buildings.transform.SetParent(main.transform);
        roads.transform.SetParent(main.transform);
        ground.transform.SetParent(main.transform);
        ground.AddComponent(new StaticBatchRoot { TileSize = GroundTileSize });
        main.Layer = MapRenderLayer;
        roads.Layer = MapRenderLayer;
        buildings.Layer = MapRenderLayer;
        ground.Layer = MapRenderLayer;
        return new Root(main.transform, buildings.transform, roads.transform, ground.transform);
    }

    private void DrawWay(string id, in Way way, Root chunk)
    {
        var tags = WayTags.Read(way.tags);
        var isWaterway = IsDrawnWaterway(tags.Waterway);
        if (!tags.IsRoad && !tags.IsBuilding && tags.Ground == GroundKind.None && !isWaterway)
        {
            return;
        }
        if (WayCheck.FindProblem(way) is { } problem)
        {
            _logger.LogWarning<WorldRenderer>("Skipped way " + WayCheck.ShortId(id) + ": " + problem);
            return;
        }
        if (tags.InnerOf is { } area)
        {
            KeepHole(chunk, area, way);
            return;
        }
        var holes = tags.Ground != GroundKind.None || tags.IsBuilding ? HolesFor(chunk, id) : [];
        var drawn = tags.Ground != GroundKind.None && DrawGroundArea(way, chunk.GroundRoot, tags.Ground, holes);
        if (isWaterway)
        {
            DrawWaterway(way, chunk.GroundRoot, tags.Waterway);
        }
        var isDrawnRoad = tags.IsRoad && IsDrawnRoad(tags.Kind);
        if (tags.IsRoad)
        {
            DrawHighway(way, chunk.RoadsRoot, tags.Width, tags.Height, tags.Kind);
        }
        if (isDrawnRoad)
        {
            DrawStreetName(way, chunk, tags.Name, tags.Kind);
        }
        if (tags.IsBuilding)
        {
            DrawBuildings(way, chunk.BuildingRoot, tags.Levels * LevelHeight, tags.HouseNumber, holes);
        }
        if (drawn || isWaterway || isDrawnRoad || tags.IsBuilding)
        {
            chunk.DrawnWays++;
        }
    }

    /// <summary>The drawing stops; the chunks on screen stay until a later reply is drawn completely.</summary>
    private void LogUnreadable(string error) =>
        _logger.LogError<WorldRenderer>("The map reply cannot be drawn, the last map stays: " + error);

    private void ReplaceOlderChunks(Root drawn)
    {
        foreach (var root in roots)
        {
            if (root != drawn)
            {
                // Gone from the screen this frame, its objects destroyed over the next ones: tens of thousands at
                // once would stall the frame.
                GameObject.DestroyOverFrames(root.MainRoot.gameObject);
            }
        }
        roots.Clear();
        roots.Add(drawn);
        drawn.Complete = true;
        ChunkDrawn?.Invoke(drawn);
    }
}

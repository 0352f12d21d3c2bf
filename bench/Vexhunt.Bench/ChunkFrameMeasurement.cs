using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.World;
using Vexhunt.Servers;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Bench;

/// <summary>
/// Where a chunk's drawing frames go: one reply of a map file's square drawn in the headless map renderer, frame by
/// frame, a few times over (the first round compiles). Prints the frame-time median, p99 and maximum of the last
/// round, then its slowest frames with the collections in them and the ways they drew (kinds, points, holes). Each
/// round's chunk replaces the one before, so the last frames are its completion and the older chunk's tear-down.
/// </summary>
internal static class ChunkFrameMeasurement
{
    private const int Rounds = 3;
    private const int Slowest = 12;

    public static async Task<int> RunAsync(string mapFile, double zoom)
    {
        await using var server = new MapServer(new ServerOptions { DataDirectory = Path.GetTempPath(), MapPort = 0, MapFile = mapFile });
        await server.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var reply = await http.GetStringAsync(server.Url + string.Create(CultureInfo.InvariantCulture,
            $"/location/?lat={ServerOptions.DefaultLatitude}&lon={ServerOptions.DefaultLongitude}&zoom={zoom}&type=way"));
        var ways = ReadWays(reply);
        var host = new HeadlessHost();
        var renderer = HeadlessWorld.Start(host, new Vector2((float)ServerOptions.DefaultLatitude, (float)ServerOptions.DefaultLongitude), new Logger());
        // As the renderer divides a reply among its frames.
        var perFrame = Math.Min(ways.Count / 100 + 1, 50);
        List<Frame> frames = [];
        for (var round = 0; round < Rounds; round++)
        {
            frames = DrawOnce(host, renderer, reply, perFrame);
        }
        var drawing = frames.Where(f => f.FirstWay >= 0).ToList();
        var sorted = frames.Select(f => f.Ms).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ways.Count} ways, {reply.Length / 1e6:F1} MB; {frames.Count} frames ({drawing.Count} drawing, {perFrame} ways each): median {sorted[sorted.Length / 2]:F2} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F2}, max {sorted[^1]:F2}; " +
            $"frames over 11 ms: {sorted.Count(ms => ms > 11)}, of them without a collection: {frames.Count(f => f.Ms > 11 && f.Collections == 0)}; " +
            $"{frames.Sum(f => f.Collections)} collections, paused {frames.Sum(f => f.PauseMs):F1} ms in all"));
        foreach (var frame in frames.OrderByDescending(f => f.Ms).Take(Slowest))
        {
            var drawn = frame.FirstWay < 0 ? [] : ways.Skip(frame.FirstWay).Take(perFrame).ToList();
            var largest = drawn.OrderByDescending(w => w.Points).Take(3).Select(w => $"{w.What} of {w.Points} points{(w.Holes > 0 ? $" and {w.Holes} holes" : "")}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {frame.Ms:F2} ms{frame.Note}, {frame.Collections} collections ({frame.PauseMs:F1} ms paused): {drawn.Count} ways, {drawn.Sum(w => w.Points)} points " +
                $"({string.Join(", ", drawn.GroupBy(w => w.What).Select(g => $"{g.Count()} {g.Key}"))}); largest: {string.Join("; ", largest)}"));
        }
        return 0;
    }

    private readonly record struct Frame(double Ms, int Collections, double PauseMs, int FirstWay, string Note);

    private readonly record struct WayShape(string What, int Points, int Holes);

    /// <summary>
    /// Shows the reply and steps until the chunk is complete and the one it replaced is torn down; a frame's first
    /// way is -1 where it drew none (checking the reply, the tear-down).
    /// </summary>
    private static List<Frame> DrawOnce(HeadlessHost host, WorldRenderer renderer, string reply, int waysPerFrame)
    {
        GC.Collect();
        var frames = new List<Frame>();
        renderer.Show([reply]);
        var chunk = renderer.roots[^1];
        var started = -1;
        var completedAt = -1;
        while (!chunk.Complete || host.Scene.TearingDown)
        {
            var collections = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            var clock = Stopwatch.StartNew();
            host.Step();
            var ms = clock.Elapsed.TotalMilliseconds;
            if (started < 0 && chunk.RoadsRoot.childCount + chunk.BuildingRoot.childCount + chunk.GroundRoot.childCount > 0)
            {
                started = frames.Count;
            }
            if (completedAt < 0 && chunk.Complete)
            {
                completedAt = frames.Count;
            }
            var note = (completedAt < 0 ? "" : completedAt == frames.Count ? " (the chunk completed, the older one leaving)" : " (tear-down)");
            frames.Add(new Frame(ms, GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, -1, note));
        }
        for (var i = Math.Max(started, 0); i <= completedAt; i++)
        {
            frames[i] = frames[i] with { FirstWay = (i - started) * waysPerFrame };
        }
        return frames;
    }

    private static List<WayShape> ReadWays(string reply)
    {
        using var stream = new MapReplyStream(reply);
        while (!stream.ScanSome())
        {
        }
        var holes = new Dictionary<string, int>(StringComparer.Ordinal);
        var ways = new List<(string Id, WayShape Shape)>();
        while (stream.TryReadNext(out var id, out var way))
        {
            var tags = WayTags.Read(way.tags);
            var what = tags.InnerOf is not null ? "hole" : tags.IsBuilding ? "building" : tags.Ground != GroundKind.None ? tags.Ground.ToString() : tags.IsRoad ? "road" : tags.Waterway.Length > 0 ? "waterway" : "other";
            if (tags.InnerOf is { } area)
            {
                holes[area] = holes.GetValueOrDefault(area) + 1;
            }
            ways.Add((id, new WayShape(what, way.location?.Length ?? 0, 0)));
        }
        return [.. ways.Select(w => w.Shape with { Holes = holes.GetValueOrDefault(w.Id) })];
    }
}

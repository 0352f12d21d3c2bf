using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.World;

/// <summary>
/// Draws a small map of every kind of way once, in an engine of its own with no window and a silent log, so that
/// the code a chunk runs (the reply's reader, the tags, triangulation, outlines, merging, labels, the render scan)
/// is compiled before the game draws its first chunk. Compiled on the main thread in that chunk's first frame, it
/// cost the frame some 40 ms. Meant for a background thread at start; hosts share no state but thread-safe caches.
/// </summary>
public static class WorldWarmUp
{
    private const float Lat = 46.5f;
    private const float Lon = 11.35f;

    /// <summary>
    /// A block with a house number, an L-shaped block, streets, a tram line, a park, a lake, a river, a block around a
    /// courtyard and one whose outline crosses itself. The courtyard carries its block's tags, as the servers send a
    /// hole: without them it is no way the map draws, and the triangulation of holes went uncompiled.
    /// </summary>
    private const string SampleReply = """
        {"description":"warm-up","identifier":"warm-up","verify":true,"ways":{
        "1":{"location":[{"lat":46.5,"lon":11.35},{"lat":46.5001,"lon":11.35},{"lat":46.5001,"lon":11.3502},{"lat":46.5,"lon":11.3502},{"lat":46.5,"lon":11.35}],
             "tags":[{"key":"building","val":"yes"},{"key":"building:levels","val":"3"},{"key":"addr:housenumber","val":"7"}]},
        "2":{"location":[{"lat":46.5003,"lon":11.35},{"lat":46.5005,"lon":11.35},{"lat":46.5005,"lon":11.3501},{"lat":46.5004,"lon":11.3501},{"lat":46.5004,"lon":11.3503},{"lat":46.5003,"lon":11.3503},{"lat":46.5003,"lon":11.35}],
             "tags":[{"key":"building","val":"house"}]},
        "3":{"location":[{"lat":46.4998,"lon":11.3495},{"lat":46.4998,"lon":11.351},{"lat":46.4999,"lon":11.352}],
             "tags":[{"key":"highway","val":"residential"},{"key":"name","val":"Warm-up Street"},{"key":"width","val":"4"}]},
        "4":{"location":[{"lat":46.4996,"lon":11.3495},{"lat":46.5006,"lon":11.3496}],"tags":[{"key":"highway","val":"footway"}]},
        "5":{"location":[{"lat":46.4994,"lon":11.3495},{"lat":46.4994,"lon":11.352}],"tags":[{"key":"railway","val":"tram"}]},
        "6":{"location":[{"lat":46.5007,"lon":11.35},{"lat":46.501,"lon":11.35},{"lat":46.501,"lon":11.3505},{"lat":46.5007,"lon":11.3505},{"lat":46.5007,"lon":11.35}],
             "tags":[{"key":"leisure","val":"park"},{"key":"name","val":"Warm-up Park"}]},
        "7":{"location":[{"lat":46.5011,"lon":11.35},{"lat":46.5013,"lon":11.3501},{"lat":46.5012,"lon":11.3504},{"lat":46.5011,"lon":11.35}],
             "tags":[{"key":"natural","val":"water"}]},
        "8":{"location":[{"lat":46.4992,"lon":11.3495},{"lat":46.4991,"lon":11.351},{"lat":46.4992,"lon":11.352}],"tags":[{"key":"waterway","val":"river"}]},
        "9":{"location":[{"lat":46.50141,"lon":11.35011},{"lat":46.50149,"lon":11.35011},{"lat":46.50149,"lon":11.35019},{"lat":46.50141,"lon":11.35019},{"lat":46.50141,"lon":11.35011}],
             "tags":[{"key":"building","val":"yes"},{"key":"inner_of","val":"10"}]},
        "10":{"location":[{"lat":46.5014,"lon":11.3501},{"lat":46.5015,"lon":11.3501},{"lat":46.5015,"lon":11.3502},{"lat":46.5014,"lon":11.3502},{"lat":46.5014,"lon":11.3501}],
             "tags":[{"key":"building","val":"yes"}]},
        "11":{"location":[{"lat":46.5016,"lon":11.3501},{"lat":46.5017,"lon":11.3502},{"lat":46.5017,"lon":11.3501},{"lat":46.5016,"lon":11.3502},{"lat":46.5016,"lon":11.3501}],
             "tags":[{"key":"building","val":"yes"}]}}}
        """;

    /// <summary>Draws the sample map, scanning each frame as a window would, then tears it down; says how many ways drew something.</summary>
    public static int DrawSample()
    {
        var host = new HeadlessHost();
        var logger = IoCDI.Inject(new Logger(), new LoggerSettings { LoggerEnabled = false });
        var renderer = HeadlessWorld.Start(host, new Vector2(Lat, Lon), logger);
        renderer.Show([SampleReply]);
        host.RunUntil(() => renderer.roots is [{ Complete: true }], maxFrames: 100, sleepMs: 0);
        var drawn = renderer.roots is [{ Complete: true } chunk] ? chunk.DrawnWays : 0;
        renderer.Hide();
        host.RunUntil(() => !host.Scene.TearingDown, maxFrames: 100, sleepMs: 0);
        return drawn;
    }
}

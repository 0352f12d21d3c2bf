using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.World;

/// <summary>
/// The map's renderer in an engine with no window: each frame runs the render scan and the merge as the window's
/// renderer does, without the drawing. What the compile warm-up and the chunk benchmarks draw in.
/// </summary>
public static class HeadlessWorld
{
    /// <summary>A renderer of maps around <paramref name="origin"/> (latitude, longitude), ready for replies.</summary>
    public static WorldRenderer Start(HeadlessHost host, Vector2 origin, Logger logger)
    {
        host.Renderer = new ScanOnly(new RenderScan());
        var routines = IoCDI.Inject(new CoroutineManager(), logger);
        routines.Init([]);
        var events = new Game_EventAgregator();
        events.Init(logger);
        var geo = IoCDI.Inject(new GeoService(), new object[] { logger, routines, events });
        geo.StartedGeoCoords = origin;
        var map = new MapGraphData();
        GameContent.FillTemplates(new UIPrefabsData(), map, new PlayerPrefabsData());
        var renderer = map.MapRenderPrefabView!.Instantiate();
        IoCDI.Inject(renderer, new object[] { logger, routines, map, geo });
        renderer.Init([]);
        return renderer;
    }

    private sealed class ScanOnly(RenderScan scan) : IRenderer
    {
        public void Render(SceneGraph scene) => scan.Run(scene);
    }
}

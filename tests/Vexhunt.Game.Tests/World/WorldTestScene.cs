using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

/// <summary>
/// A headless engine with the services the world needs: a logger with every switch on, the routine manager, the
/// game-scene events, a scripted device and HTTP transport, and the game's own map and camera content.
/// </summary>
public sealed class WorldTestScene : IDisposable
{
    public WorldTestScene()
    {
        Host = new HeadlessHost();
        Host.Location = Device;
        Host.Http = Http;
        Settings.EnableAll();
        IoCDI.Inject(Logger, Settings);
        Logger.Init([]);
        IoCDI.Inject(Routines, Logger);
        Routines.Init([]);
        GameEvents.Init(Logger);
        GlobalEvents.Init(Logger);
        GameContent.FillTemplates(Ui, Map, PlayerPrefabs);
    }

    public HeadlessHost Host { get; }

    public ScriptedLocationService Device { get; } = new() { IsEnabledByUser = true };

    public ScriptedHttp Http { get; } = new();

    public ConsoleCapture Log { get; } = ConsoleCapture.OnThisThread();

    public LoggerSettings Settings { get; } = new();

    public Logger Logger { get; } = new();

    public CoroutineManager Routines { get; } = new();

    public Game_EventAgregator GameEvents { get; } = new();

    public Global_EventAgregator GlobalEvents { get; } = new();

    public MapGraphData Map { get; } = new();

    public UIPrefabsData Ui { get; } = new();

    public PlayerPrefabsData PlayerPrefabs { get; } = new();

    public PlayerData PlayerData { get; } = new();

    /// <summary>A geolocation service that has not started; its origin is set by hand.</summary>
    public GeoService Geo(Vector2? origin = null)
    {
        var geo = IoCDI.Inject(new GeoService(), new object[] { Logger, Routines, GameEvents });
        geo.StartedGeoCoords = origin ?? new Vector2(MapJson.OriginLat, MapJson.OriginLon);
        return geo;
    }

    /// <summary>A map renderer made from the game's template, injected and initialised.</summary>
    public WorldRenderer Renderer(GeoService? geo = null)
    {
        var renderer = Map.MapRenderPrefabView!.Instantiate();
        IoCDI.Inject(renderer, new object[] { Logger, Routines, Map, geo ?? Geo() });
        renderer.Init([]);
        return renderer;
    }

    /// <summary>Payloads of <c>WarningWindow_Event</c>, in order.</summary>
    public List<bool> RecordWarnings()
    {
        var seen = new List<bool>();
        GameEvents.WarningWindow_Event.Register("TestWarnings", value => seen.Add((bool)value!));
        return seen;
    }

    public IEnumerable<GameObject> Live(string name) => AllObjects().Where(o => o.Name == name);

    /// <summary>Every live object of the scene, depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>(Host.Scene.Roots.Select(r => r.transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            foreach (var child in t.Children)
            {
                stack.Push(child);
            }
        }
    }

    public void Dispose() => Log.Dispose();
}

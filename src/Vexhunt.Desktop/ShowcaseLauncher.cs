using System.Globalization;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Content;
using Vexhunt.Game.Showcase;
using Vexhunt.Servers;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Desktop;

/// <summary>
/// Opens one screen with fixed data: preferences in memory, no account or game server, and the map from the map-data
/// server alone, inside the process (the generated city, or --map-file), since the client reads no map files itself.
/// </summary>
internal static class ShowcaseLauncher
{
    // Nothing listens on the discard port: a tap on a sign-in button gets the "server unavailable" answer.
    private const int NoServerPort = 9;

    public static void PrintCatalog()
    {
        foreach (var scene in ShowcaseCatalog.All)
        {
            Console.WriteLine($"  {scene.Name,-20} {scene.Shows}");
        }
    }

    public static async Task<MapServer?> StartMapAsync(DesktopOptions options, GameSettings settings, ShowcaseScene scene)
    {
        var mapFile = options.MapFile;
        if (scene.Map is { } extract)
        {
            mapFile ??= Path.Combine(AppContext.BaseDirectory, "Showcase", extract.FileName);
            settings.StartLatitude = options.Latitude ?? extract.Latitude;
            settings.StartLongitude = options.Longitude ?? extract.Longitude;
        }
        MapServer map;
        try
        {
            map = new MapServer(new ServerOptions
            {
                DataDirectory = Path.Combine(Path.GetTempPath(), "vexhunt-showcase"),
                MapFile = mapFile,
                MapPort = 0,
                StartLatitude = settings.StartLatitude,
                StartLongitude = settings.StartLongitude,
                Seed = options.Seed ?? 1,
            });
            await map.StartAsync();
        }
        catch (ServerStartException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
        foreach (var setup in new[] { settings.Network.ReleaseSetup, settings.Network.DevSetup })
        {
            setup.Ip = "127.0.0.1";
            setup.PortHTTP = NoServerPort;
            setup.PortTCP = NoServerPort;
        }
        settings.Map.RequestURL = string.Create(CultureInfo.InvariantCulture,
            $"http://127.0.0.1:{map.Port}/location/?lat={{0}}&lon={{1}}&zoom={{2}}&type={{3}}");
        return map;
    }

    public static void Open(EngineHost host, GameSettings settings, ShowcaseScene scene)
    {
        host.Preferences = new MemoryPreferences();
        new SimulatedLocationService(settings.StartLatitude, settings.StartLongitude).AttachTo(host);
        ShowcaseStage.Open(settings, scene);
    }
}

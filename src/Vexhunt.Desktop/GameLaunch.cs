using System.Text;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Content;

namespace Vexhunt.Desktop;

/// <summary>Everything the game needs from the desktop before its first scene: settings, profile, device.</summary>
internal static class GameLaunch
{
    public const string LastLogFileName = "last-run.log";
    private const int DefaultMapPort = 8080;

    /// <summary>The settings file's values with the command line's on top; problems are printed, defaults kept.</summary>
    public static GameSettings LoadSettings(DesktopOptions options)
    {
        var settings = SettingsFile.Load(SettingsFile.DefaultPath, out var problem);
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
        }
        var message = settings.Apply(new SettingsOverrides
        {
            ServerIp = options.ServerIp,
            HttpPort = options.HttpPort,
            TcpPort = options.TcpPort,
            MapUrl = options.MapUrl,
            Latitude = options.Latitude,
            Longitude = options.Longitude,
            Seed = options.Seed,
        });
        if (message is not null)
        {
            Console.Error.WriteLine(message);
        }
        settings.ShowConsole |= options.ShowConsole;
        settings.Map.DrawLandUseAndNames = !options.BenchPlainMap;
        settings.Network.HideFromOthers |= options.HideFromOthers;
        if (options is { Servers: ServerMode.None, MapUrl: null, ServerIp: { } ip })
        {
            // The map server usually stands beside the game server, on its own port.
            settings.Map.RequestURL = $"http://{ip}:{options.MapPort ?? DefaultMapPort}/location/?lat={{0}}&lon={{1}}&zoom={{2}}&type={{3}}";
        }
        return settings;
    }

    /// <summary>Profile-backed preferences, the simulated device, then the game's first scene.</summary>
    public static void BuildFirstScene(EngineHost host, DesktopOptions options, GameSettings settings)
    {
        host.Preferences = new JsonFilePreferences(options.ProfileDirectory);
        var device = new SimulatedLocationService(settings.StartLatitude, settings.StartLongitude);
        device.AttachTo(host);
        if (options.BenchFramesZoom is not null)
        {
            device.Replay(Automation.FrameBench.Route(settings.StartLatitude, settings.StartLongitude, options.BenchStandSeconds));
        }
        else if (options.GpxFile is { } gpx)
        {
            if (GpxTrack.TryLoad(gpx, out var track, out var error))
            {
                device.Replay(track);
            }
            else
            {
                EngineConsole.Info(error);
            }
        }
        FirstScene.Build(settings);
    }

    /// <summary>Keeps the run's collected log lines in the profile, for the player or a maintainer to read.</summary>
    public static void WriteLastLog(DesktopOptions options, GameSettings settings)
    {
        try
        {
            var path = Path.Combine(options.ProfileDirectory, LastLogFileName);
            AtomicFile.RemoveLeftovers(path);
            var text = new StringBuilder();
            foreach (var line in settings.Logger.LastLog)
            {
                text.AppendLine(line);
            }
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log of this run could not be saved: {ex.Message}");
        }
    }
}

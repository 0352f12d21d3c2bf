using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Maps.City;

namespace Vexhunt.Servers.Maps;

/// <summary>The map-data server: ways around a position, from an OpenStreetMap file or a generated city.</summary>
public sealed class MapServer : IListeningServer
{
    private readonly HttpServerHost _host;

    /// <exception cref="ServerStartException">The map file cannot be read.</exception>
    public MapServer(ServerOptions options)
    {
        using ILoggerFactory loggers = ServerLogging.CreateFactory(options.LoggerProvider);
        IWaySource source = options.MapFile is null
            ? new CityWaySource(new GeoPoint(options.StartLatitude, options.StartLongitude), options.Seed)
            : LoadMapFile(options.MapFile, loggers.CreateLogger<MapServer>());
        _host = HttpServerHost.Create("map server", options, options.MapPort, app => MapEndpoint.Map(app, source));
    }

    public string Name => "map server";

    public int Port => _host.Port;

    public string Url => _host.Url;

    public Task StartAsync(CancellationToken cancellationToken = default) => _host.StartAsync(cancellationToken);

    public Task StopAsync() => _host.StopAsync();

    public ValueTask DisposeAsync() => _host.DisposeAsync();

    private static SpatialGrid LoadMapFile(string path, ILogger log)
    {
        var report = new OsmImportReport();
        List<MapWay> ways;
        try
        {
            ways = OsmFileReader.Read(path, report);
        }
        catch (MapFileException ex)
        {
            throw new ServerStartException($"map server: {ex.Message}", ex);
        }
        log.Log(report.AnythingSkipped ? LogLevel.Warning : LogLevel.Information, "map file {File}: {Report}", path, report);
        return new SpatialGrid($"map file {Path.GetFileName(path)}", ways);
    }
}

/*
 * Puts the map-data server together: the constructor picks one way source, opens or loads it, and
 * builds an HTTP host whose endpoints share that source. A source that cannot be used ends
 * construction with ServerStartException, before there is a host. Once running, the readiness
 * check queries the same source as the map endpoint does. The server owns both host and source and
 * releases them in DisposeAsync.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Maps.City;
using Vexhunt.Servers.Maps.Database;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Maps;

/// <summary>The map-data server: ways around a position, from a map database, an OpenStreetMap file or a generated city.</summary>
public sealed class MapServer : IListeningServer
{
    private readonly HttpServerHost _host;
    private readonly IWaySource _source;
    private readonly ViewSquare _readinessProbe;

    /// <exception cref="ServerStartException">The map database or the map file cannot be read.</exception>
    public MapServer(ServerOptions options)
    {
        using ILoggerFactory loggers = ServerLogging.CreateFactory(options.LoggerProvider);
        // The first match wins: a database goes before a file, and the generated city is used only
        // when both are null.
        _source = options switch
        {
            { MapDatabase: { } database } => OpenMapDatabase(database),
            { MapFile: { } file } => LoadMapFile(file, loggers.CreateLogger<MapServer>()),
            _ => new CityWaySource(new GeoPoint(options.StartLatitude, options.StartLongitude), options.Seed),
        };
        var metrics = new MapMetrics(MetricsRegistry.Create());
        // The probe is fixed at the start position, so readiness does not depend on what clients
        // ask for.
        _readinessProbe = ViewSquare.Around(new GeoPoint(options.StartLatitude, options.StartLongitude), ViewSquare.MaxZoom);
        _host = HttpServerHost.Create("map server", options, options.MapPort, app =>
        {
            MapEndpoint.Map(app, _source, metrics, app.Services.GetRequiredService<ILogger<MapServer>>());
            OperationsEndpoints.Map(app, metrics.Registry, SourceProblemAsync);
        });
    }

    public string Name => "map server";

    public int Port => _host.Port;

    public string Url => _host.Url;

    public Task StartAsync(CancellationToken cancellationToken = default) => _host.StartAsync(cancellationToken);

    public Task StopAsync() => _host.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // The host goes first, so that requests do not find their source already disposed. The
        // city source is not disposable, hence the conditional cast.
        await _host.DisposeAsync();
        (_source as IDisposable)?.Dispose();
    }

    /// <summary>The smallest square there is, read from the source: a map database must answer it.</summary>
    private async Task<string?> SourceProblemAsync(CancellationToken cancellationToken)
    {
        try
        {
            // Only success or failure counts: the ways are dropped, and an empty result is still
            // ready. Null means no problem.
            await WayQuery.SelectAsync(_source, _readinessProbe, cancellationToken);
            return null;
        }
        catch (MapSourceException ex)
        {
            return $"map data is not available: {ex.Message}";
        }
    }

    private static PostgisWaySource OpenMapDatabase(string connectionString)
    {
        try
        {
            return PostgisWaySource.Open(connectionString);
        }
        catch (MapSourceException ex)
        {
            // While serving, this exception fails one request; at start it must stop the server,
            // so it changes type.
            throw new ServerStartException($"map server: {ex.Message}", ex);
        }
    }

    private static WayIndex LoadMapFile(string path, ILogger log)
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
        // The report is complete only after Read has returned, since WaysLoaded is set at its end.
        log.Log(report.AnythingSkipped ? LogLevel.Warning : LogLevel.Information, "map file {File}: {Report}", path, report);
        // The identifier is sent to clients in each reply, so it carries the file name without its
        // directory; the log line has the full path.
        return new WayIndex($"map file {Path.GetFileName(path)}", ways);
    }
}

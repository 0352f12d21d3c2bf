/*
 * Runs the map-data service: picks one way source, then serves it through a public host and, where
 * one is created, an admin host. The constructor opens the source first, so a database or file
 * that cannot be used stops the start with a ServerStartException. Both hosts share that source:
 * the public one answers map requests from it, and the admin one gets the metrics registry and a
 * readiness check that queries it. Starting, stopping and disposing all take the public host
 * first.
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
    /// <summary>
    /// Null when AdminHost.Create returns no host; every use below allows for that.
    /// </summary>
    private readonly HttpServerHost? _admin;
    private readonly IWaySource _source;
    private readonly ViewSquare _readinessProbe;

    /// <exception cref="ServerStartException">The map database or the map file cannot be read.</exception>
    public MapServer(ServerOptions options)
    {
        using ILoggerFactory loggers = ServerLogging.CreateFactory(options.LoggerProvider);
        // The first match wins: a database is preferred to a file, and the city is generated only
        // when both are null.
        _source = options switch
        {
            { MapDatabase: { } database } => OpenMapDatabase(database),
            { MapFile: { } file } => LoadMapFile(file, loggers.CreateLogger<MapServer>()),
            _ => new CityWaySource(new GeoPoint(options.StartLatitude, options.StartLongitude), options.Seed),
        };
        var metrics = new MapMetrics(MetricsRegistry.Create());
        _readinessProbe = ViewSquare.Around(new GeoPoint(options.StartLatitude, options.StartLongitude), ViewSquare.MaxZoom);
        _host = HttpServerHost.Create("map server", options, options.BindAddress, options.MapPort, app =>
        {
            // The logger comes from the host's services because the factory above is disposed when
            // the constructor ends.
            MapEndpoint.Map(app, _source, metrics, app.Services.GetRequiredService<ILogger<MapServer>>());
            OperationsEndpoints.MapHealth(app);
        });
        _admin = AdminHost.Create(Name, options, options.MapAdminPort, metrics.Registry, SourceProblemAsync);
    }

    public string Name => "map server";

    public int Port => _host.Port;

    public string Url => _host.Url;

    public string? AdminUrl => _admin?.Url;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await _host.StartAsync(cancellationToken);
        if (_admin is not null)
        {
            await _admin.StartAsync(cancellationToken);
        }
    }

    public async Task StopAsync()
    {
        await _host.StopAsync();
        if (_admin is not null)
        {
            await _admin.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Both hosts go before the source, because their requests and readiness checks read from
        // it. Only a source that is IDisposable, such as the database one, is then disposed.
        await _host.DisposeAsync();
        if (_admin is not null)
        {
            await _admin.DisposeAsync();
        }
        (_source as IDisposable)?.Dispose();
    }

    /// <summary>The smallest square there is, read from the source: a map database must answer it.</summary>
    private async Task<Unreadiness?> SourceProblemAsync(CancellationToken cancellationToken)
    {
        try
        {
            // The ways found are ignored: an empty result still counts as ready, and only a
            // MapSourceException makes the server unready.
            await WayQuery.SelectAsync(_source, _readinessProbe, cancellationToken);
            return null;
        }
        catch (MapSourceException ex)
        {
            return new Unreadiness("map data is not available", ex.Message);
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
        // Logged after the read because the reader fills the report as it goes. Ways without tags
        // alone keep the level at information.
        log.MapFileLoaded(report.AnythingSkipped ? LogLevel.Warning : LogLevel.Information, path, report);
        // Only the file name goes into the identifier, which is sent in replies, so the directory
        // is not shown to clients.
        return new WayIndex($"map file {Path.GetFileName(path)}", ways);
    }
}

using System.Text.Json;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO;
using Npgsql;

namespace Vexhunt.Servers.Maps.Database;

/// <summary>
/// Ways and multipolygon areas from the PostGIS tables that osm2pgsql filled with map-ways.lua: each square is one
/// query on the tables' spatial indexes. Nothing is kept between requests, so any number of map servers can share
/// one database. An import made before the areas table existed serves its ways alone.
/// </summary>
internal sealed class PostgisWaySource : IWaySource, IDisposable
{
    public const string Table = "map_ways";
    public const string AreaTable = "map_areas";

    // && compares bounding boxes, which the GiST index that osm2pgsql builds answers directly.
    private const string WaysQuery =
        $"SELECT way_id, tags::text, ST_AsBinary(geom), false FROM {Table} WHERE geom && ST_MakeEnvelope($1, $2, $3, $4, 4326)";

    private const string AreasQuery =
        $" UNION ALL SELECT relation_id, tags::text, ST_AsBinary(geom), true FROM {AreaTable} WHERE geom && ST_MakeEnvelope($1, $2, $3, $4, 4326)";

    private readonly NpgsqlDataSource _database;
    private readonly string _squareQuery;

    private PostgisWaySource(NpgsqlDataSource database, string name, bool hasAreas)
    {
        _database = database;
        _squareQuery = hasAreas ? WaysQuery + AreasQuery : WaysQuery;
        Identifier = $"map database {name}";
    }

    public string Identifier { get; }

    /// <summary>Connects once to check that the database holds the imported table.</summary>
    /// <exception cref="MapSourceException">The database cannot be reached or holds no import.</exception>
    public static PostgisWaySource Open(string connectionString)
    {
        NpgsqlDataSource database;
        try
        {
            database = NpgsqlDataSource.Create(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new MapSourceException($"the map database connection string is not valid: {ex.Message}", ex);
        }
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        bool hasAreas;
        try
        {
            using NpgsqlCommand check = database.CreateCommand($"SELECT to_regclass('{Table}') IS NOT NULL");
            if (check.ExecuteScalar() is not true)
            {
                throw new MapSourceException(
                    $"map database {builder.Database} has no table {Table}: import an extract with osm2pgsql and map-ways.lua first");
            }
            using NpgsqlCommand areas = database.CreateCommand($"SELECT to_regclass('{AreaTable}') IS NOT NULL");
            hasAreas = areas.ExecuteScalar() is true;
        }
        catch (Exception ex) when (IsDatabaseFailure(ex))
        {
            database.Dispose();
            throw new MapSourceException($"cannot reach map database {builder.Database} on {builder.Host}: {ex.Message}", ex);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        return new PostgisWaySource(database, builder.Database ?? "", hasAreas);
    }

    public async IAsyncEnumerable<MapWay> Candidates(ViewSquare square,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _database.CreateCommand(_squareQuery);
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MinLon });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MinLat });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MaxLon });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MaxLat });
        await using NpgsqlDataReader rows = await Guard(() => command.ExecuteReaderAsync(cancellationToken));
        var geometry = new WKBReader();
        while (await Guard(() => rows.ReadAsync(cancellationToken)))
        {
            string id = rows.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Geometry shape = geometry.Read(rows.GetFieldValue<byte[]>(2));
            if (!rows.GetBoolean(3))
            {
                yield return new MapWay(id, PointsOf((LineString)shape), TagsOf(rows.GetString(1)));
                continue;
            }
            foreach (MapWay area in AreasOf("r" + id, (MultiPolygon)shape, TagsOf(rows.GetString(1))))
            {
                yield return area;
            }
        }
    }

    /// <summary>
    /// A relation's polygons as the file store serves them: rings in the same order and direction, the relation
    /// left out whole when one ring is longer than a way may be.
    /// </summary>
    private static IEnumerable<MapWay> AreasOf(string id, MultiPolygon shape, MapTag[] tags)
    {
        var areas = WayRings.InOrder(shape.Geometries.Cast<Polygon>()
            .Select(polygon => (PointsOf(polygon.Shell), polygon.Holes.Select(hole => PointsOf(hole)))));
        return !WayRings.WithinPointCap(areas) ? [] : areas.Select((area, i) => new MapWay(i == 0 ? id : $"{id}.{i}", area.Outer, tags, area.Inners));
    }

    public void Dispose() => _database.Dispose();

    private static GeoPoint[] PointsOf(LineString line)
    {
        var points = new GeoPoint[line.NumPoints];
        for (int i = 0; i < points.Length; i++)
        {
            Coordinate coordinate = line.GetCoordinateN(i);
            // X holds longitude and Y latitude, so the two swap places here.
            points[i] = new GeoPoint(coordinate.Y, coordinate.X);
        }
        return points;
    }

    private static MapTag[] TagsOf(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        // The spread copies the tags into an array before the document is disposed. A JSON null
        // becomes an empty value.
        return [.. document.RootElement.EnumerateObject().Select(tag => new MapTag(tag.Name, tag.Value.GetString() ?? ""))];
    }

    private static async Task<T> Guard<T>(Func<Task<T>> step)
    {
        try
        {
            return await step();
        }
        catch (Exception ex) when (IsDatabaseFailure(ex))
        {
            throw new MapSourceException($"the map database failed: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Cancellation is not listed, so an aborted request is not reported as a database failure.
    /// </summary>
    private static bool IsDatabaseFailure(Exception ex) => ex is NpgsqlException or TimeoutException;
}

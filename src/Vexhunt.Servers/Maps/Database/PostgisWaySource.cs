/*
 * Streams ways out of a PostGIS table, one query for each square asked for. Open builds the data
 * source, proves that the table exists and hands the source to the private constructor; the
 * instance then owns it until Dispose. Candidates binds the corners of the square, reads row by
 * row and turns each row into a MapWay through PointsOf and TagsOf. Failures that
 * IsDatabaseFailure recognises leave as MapSourceException, which MapServer turns into a failed
 * start and MapEndpoint into a 503 reply.
 */
using System.Text.Json;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO;
using Npgsql;

namespace Vexhunt.Servers.Maps.Database;

/// <summary>
/// Ways from a PostGIS table that osm2pgsql filled with map-ways.lua: each square is one query on the
/// table's spatial index. Nothing is kept between requests, so any number of map servers can share one database.
/// </summary>
internal sealed class PostgisWaySource : IWaySource, IDisposable
{
    public const string Table = "map_ways";

    // && compares bounding boxes, which the GiST index that osm2pgsql builds answers directly.
    private const string SquareQuery =
        $"SELECT way_id, tags::text, ST_AsBinary(geom) FROM {Table} WHERE geom && ST_MakeEnvelope($1, $2, $3, $4, 4326)";

    private readonly NpgsqlDataSource _database;

    private PostgisWaySource(NpgsqlDataSource database, string name)
    {
        _database = database;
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
            // Create parses the string without connecting, so a malformed one fails here, before
            // there is a data source to dispose.
            database = NpgsqlDataSource.Create(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new MapSourceException($"the map database connection string is not valid: {ex.Message}", ex);
        }
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        try
        {
            using NpgsqlCommand check = database.CreateCommand($"SELECT to_regclass('{Table}') IS NOT NULL");
            // to_regclass gives NULL for an unknown table rather than an error. The exception
            // thrown below does not match IsDatabaseFailure, so it reaches the bare catch, which
            // disposes the data source and keeps the message as it is.
            if (check.ExecuteScalar() is not true)
            {
                throw new MapSourceException(
                    $"map database {builder.Database} has no table {Table}: import an extract with osm2pgsql and map-ways.lua first");
            }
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
        return new PostgisWaySource(database, builder.Database ?? "");
    }

    /// <summary>
    /// The query runs when enumeration starts, and the reader holds its connection until the
    /// enumerator is disposed; await foreach does that even when the loop ends early.
    /// </summary>
    public async IAsyncEnumerable<MapWay> Candidates(ViewSquare square,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _database.CreateCommand(SquareQuery);
        // Parameters are positional: the order of these four lines must match $1 to $4, longitude
        // (x) before latitude (y).
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MinLon });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MinLat });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MaxLon });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = square.MaxLat });
        // Guard wraps single calls because C# forbids yield return inside a try block that has a
        // catch.
        await using NpgsqlDataReader rows = await Guard(() => command.ExecuteReaderAsync(cancellationToken));
        var geometry = new WKBReader();
        while (await Guard(() => rows.ReadAsync(cancellationToken)))
        {
            // The ordinals follow the SELECT list: 0 identifier, 1 tags, 2 geometry. The cast
            // requires line strings.
            yield return new MapWay(
                rows.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                PointsOf((LineString)geometry.Read(rows.GetFieldValue<byte[]>(2))),
                TagsOf(rows.GetString(1)));
        }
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

/*
 * Answers map requests over HTTP by checking the query, selecting ways from the source, writing
 * one JSON reply and recording its metrics. ReadQuery yields either a usable position and zoom or
 * a problem text, and that text then decides the outcome, the verify flag and the description. A
 * refused query never reaches the source. The handler keeps no state between requests; the source
 * and the metrics are shared by all of them.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// GET /location/?lat=&amp;lon=&amp;zoom=&amp;type=way: the ways around a position. A request that
/// cannot be served still gets a reply of the same shape, with verify false and no ways.
/// </summary>
internal static class MapEndpoint
{
    private const double DefaultZoom = 4;

    public static void Map(IEndpointRouteBuilder routes, IWaySource source, MapMetrics metrics, ILogger log)
    {
        routes.MapGet("/location/", async (HttpContext context) =>
        {
            long started = Stopwatch.GetTimestamp();
            context.Response.ContentType = "application/json; charset=utf-8";
            string? problem = ReadQuery(context.Request.Query, out GeoPoint centre, out double zoom);
            // Stays empty when the query is refused or the source fails, so the writer needs no
            // separate error path.
            List<MapWay> ways = [];
            string outcome = problem is null ? MapMetrics.Served : MapMetrics.Refused;
            if (problem is null)
            {
                try
                {
                    ways = await WayQuery.SelectAsync(source, ViewSquare.Around(centre, zoom), context.RequestAborted);
                }
                catch (MapSourceException ex)
                {
                    // An error status, unlike a bad query, tells the client that asking again later may help.
                    log.MapSourceFailed(source.Identifier, ex);
                    // Must be set before the writer sends any of the body, since the status cannot
                    // change after that.
                    context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    problem = "map data is not available just now";
                    outcome = MapMetrics.Failed;
                }
            }
            // Counts ways as the client sees them: an area with two holes adds 3.
            long bytes = await MapReplyWriter.WriteAsync(context.Response.Body, problem ?? $"{ways.Sum(way => way.ReplyWays)} ways", source.Identifier,
                problem is null, ways, context.RequestAborted);
            // Runs only after the whole body is written, so a reply that breaks off with an
            // exception is not counted.
            metrics.Reply(outcome, Stopwatch.GetElapsedTime(started), bytes);
        });
    }

    /// <summary>Null when the query can be served, else what is wrong with it.</summary>
    private static string? ReadQuery(IQueryCollection query, out GeoPoint centre, out double zoom)
    {
        centre = default;
        zoom = DefaultZoom;
        if (!TryNumber(query["lat"], out double lat) || Math.Abs(lat) > 90)
        {
            return "lat must be a number from -90 to 90";
        }
        if (!TryNumber(query["lon"], out double lon) || Math.Abs(lon) > 180)
        {
            return "lon must be a number from -180 to 180";
        }
        // TryNumber overwrites zoom, so it is called only when the key is present; otherwise
        // DefaultZoom stands.
        if (query.ContainsKey("zoom") && !TryNumber(query["zoom"], out zoom))
        {
            return "zoom must be a number";
        }
        StringValues type = query["type"];
        // A missing type is accepted, a repeated one is refused.
        if (type.Count > 1 || (type.Count == 1 && type[0] != "way"))
        {
            return "only type=way is served";
        }
        centre = new GeoPoint(lat, lon);
        return null;
    }

    private static bool TryNumber(StringValues values, out double number)
    {
        number = 0;
        // Exactly one value is required, so lat=1&lat=2 fails. The finite check also stops NaN,
        // which would pass the range tests because comparisons with it are false.
        return values.Count == 1
            && double.TryParse(values[0], NumberStyles.Float, CultureInfo.InvariantCulture, out number)
            && double.IsFinite(number);
    }
}

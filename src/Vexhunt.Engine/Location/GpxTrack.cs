/*
 * Turns GPX XML into positions stamped with seconds from the first point, and answers where the
 * track is at a given time. TryLoad opens the file and hands it to TryParse, which runs ReadPoints
 * and then Timed; bad content is thrown as an exception inside and leaves TryParse as false with a
 * message. The private constructor is reached only from there, so a track has at least one point
 * and none earlier than its predecessor, which DurationSeconds and PositionAt rely on.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Xml;

namespace Vexhunt.Engine.Location;

/// <summary>One recorded position of a track, with its offset in seconds from the first point.</summary>
public readonly record struct GpxPoint(double Latitude, double Longitude, double Seconds);

/// <summary>
/// A walk recorded as a GPX file (every "trkpt" of every segment, in file order), replayed by time. A track
/// without times is replayed at walking pace.
/// </summary>
public sealed class GpxTrack
{
    private const double PaceMetersPerSecond = 1.4;

    private GpxTrack(IReadOnlyList<GpxPoint> points) => Points = points;

    public IReadOnlyList<GpxPoint> Points { get; }

    public double DurationSeconds => Points[^1].Seconds;

    /// <summary>Reads a GPX file; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryLoad(string path, [NotNullWhen(true)] out GpxTrack? track, out string error)
    {
        try
        {
            using var reader = File.OpenText(path);
            return TryParse(reader, out track, out error, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read error midway through the file also ends here, because TryParse catches only
            // XML and data errors.
            track = null;
            error = $"GPX file {path} could not be opened: {ex.Message}";
            return false;
        }
    }

    public static bool TryParse(TextReader text, [NotNullWhen(true)] out GpxTrack? track, out string error, string source = "GPX text")
    {
        track = null;
        try
        {
            track = new GpxTrack(Timed(ReadPoints(text)));
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is XmlException or InvalidDataException)
        {
            error = $"{source} is not a usable GPX track: {ex.Message}";
            return false;
        }
    }

    /// <summary>The position at <paramref name="seconds"/> into the track, between the recorded points; held at the ends.</summary>
    public (double Lat, double Lon) PositionAt(double seconds)
    {
        if (seconds <= 0 || Points.Count == 1)
        {
            return (Points[0].Latitude, Points[0].Longitude);
        }
        // The first point at or after the given time closes the segment to interpolate. With
        // points at 0, 10 and 30 s, 15 s stops at the third: span is 20 and t is 0.25, a quarter
        // of the way from the second point.
        for (var i = 1; i < Points.Count; i++)
        {
            var b = Points[i];
            if (seconds <= b.Seconds)
            {
                var a = Points[i - 1];
                var span = b.Seconds - a.Seconds;
                var t = span > 0 ? (seconds - a.Seconds) / span : 1;
                return (a.Latitude + (b.Latitude - a.Latitude) * t, a.Longitude + (b.Longitude - a.Longitude) * t);
            }
        }
        return (Points[^1].Latitude, Points[^1].Longitude);
    }

    private static List<(double Lat, double Lon, DateTimeOffset? Time)> ReadPoints(TextReader text)
    {
        // With DTDs prohibited, a document that carries a DOCTYPE raises XmlException and is
        // reported as unusable.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        using var xml = XmlReader.Create(text, settings);
        var points = new List<(double, double, DateTimeOffset?)>();
        while (xml.Read())
        {
            // Matching on the local name accepts trkpt under any namespace or prefix.
            if (xml.NodeType == XmlNodeType.Element && xml.LocalName == "trkpt")
            {
                points.Add(ReadPoint(xml, points.Count + 1));
            }
        }
        if (points.Count == 0)
        {
            throw new InvalidDataException("it has no track points (trkpt)");
        }
        return points;
    }

    private static (double, double, DateTimeOffset?) ReadPoint(XmlReader xml, int number)
    {
        // The attributes are read while the outer reader still stands on the trkpt element, before
        // the subtree reader takes over and moves it.
        var lat = Coordinate(xml.GetAttribute("lat"), 90, "lat", number);
        var lon = Coordinate(xml.GetAttribute("lon"), 180, "lon", number);
        DateTimeOffset? time = null;
        // The subtree reader ends with this trkpt; disposing it leaves the outer reader at the end
        // of the element, so the loop in ReadPoints carries on with the next node.
        using var point = xml.ReadSubtree();
        point.Read();
        while (!point.EOF)
        {
            // Depth 1 means a direct child of trkpt, so a time element nested deeper, such as
            // inside extensions, is ignored.
            if (point.NodeType == XmlNodeType.Element && point.Depth == 1 && point.LocalName == "time")
            {
                var text = point.ReadElementContentAsString();
                // A time written without an offset is taken as UTC, so the result does not depend
                // on the machine's time zone.
                if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                {
                    throw new InvalidDataException($"track point {number} has an unreadable time \"{text}\"");
                }
                time = parsed;
                // Reading the content has already moved past the closing tag; another Read here
                // would skip the node that follows.
                continue;
            }
            point.Read();
        }
        return (lat, lon, time);
    }

    private static double Coordinate(string? text, double limit, string name, int number)
    {
        // A missing attribute arrives as null, fails to parse and gives the same error as a value
        // beyond the limit. The invariant culture keeps the dot as decimal separator on every
        // machine.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || Math.Abs(value) > limit)
        {
            throw new InvalidDataException($"track point {number} has no valid {name} (\"{text}\")");
        }
        return value;
    }

    private static List<GpxPoint> Timed(List<(double Lat, double Lon, DateTimeOffset? Time)> points)
    {
        var timed = new List<GpxPoint>(points.Count);
        // One point without a time puts the whole track on walking pace, as recorded and estimated
        // seconds cannot be mixed on one scale.
        var useTimes = points.All(p => p.Time is not null);
        var walked = 0.0;
        for (var i = 0; i < points.Count; i++)
        {
            var (lat, lon, time) = points[i];
            if (i > 0)
            {
                walked += GeoMath.HaversineMeters(points[i - 1].Lat, points[i - 1].Lon, lat, lon);
            }
            // At walking pace the seconds come from the distance summed so far: 14 m walked gives
            // 10 s.
            var seconds = useTimes ? (time!.Value - points[0].Time!.Value).TotalSeconds : walked / PaceMetersPerSecond;
            // Equal times are allowed; only a step backwards rejects the track.
            if (i > 0 && seconds < timed[^1].Seconds)
            {
                throw new InvalidDataException($"track point {i + 1} is earlier than the point before it");
            }
            timed.Add(new GpxPoint(lat, lon, seconds));
        }
        return timed;
    }
}

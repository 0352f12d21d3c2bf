/*
 * Checks how GPX text becomes a list of timed points and how a position is read from it. The tests
 * go through TryParse for strings and TryLoad for files, and both report failure through a false
 * result and an error text. Times count in seconds from the first point. TwoPointTrack serves as
 * the common sample for interpolation and loading.
 */
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Location;

public class GpxTrackTests
{
    /// <summary>Two points 10 s apart, 0.001° of latitude apart.</summary>
    internal const string TwoPointTrack = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
          <trk><name>walk</name><trkseg>
            <trkpt lat="46.0" lon="11.0"><ele>260</ele><time>2024-05-01T10:00:00Z</time></trkpt>
            <trkpt lat="46.001" lon="11.0"><time>2024-05-01T10:00:10Z</time></trkpt>
          </trkseg></trk>
        </gpx>
        """;

    /// <summary>
    /// For input that must be valid: the parser's own error becomes the failure message.
    /// </summary>
    internal static GpxTrack Parse(string xml)
    {
        Assert.True(GpxTrack.TryParse(new StringReader(xml), out var track, out var error), error);
        return track;
    }

    [Fact]
    public void Points_of_every_segment_are_read_with_their_times()
    {
        // The namespace differs from the one in TwoPointTrack, and other tests use none, so the
        // reader must not insist on one. The last time is 12:02:30 at +02:00, which is 10:02:30
        // UTC and so 150 seconds after the start.
        var track = Parse("""
            <gpx xmlns="http://www.topografix.com/GPX/1/0">
              <trk>
                <trkseg><trkpt lat="46.0" lon="11.0"><time>2024-05-01T10:00:00Z</time></trkpt></trkseg>
                <trkseg>
                  <trkpt lat="46.5" lon="11.5"><time>2024-05-01T10:01:00+00:00</time></trkpt>
                  <trkpt lat="-46.5" lon="-11.5"><time>2024-05-01T12:02:30+02:00</time></trkpt>
                </trkseg>
              </trk>
            </gpx>
            """);

        Assert.Equal([new GpxPoint(46.0, 11.0, 0), new GpxPoint(46.5, 11.5, 60), new GpxPoint(-46.5, -11.5, 150)], track.Points);
        Assert.Equal(150, track.DurationSeconds);
    }

    [Theory]
    [InlineData(-1.0, 46.0)]
    [InlineData(0.0, 46.0)]
    [InlineData(2.5, 46.00025)]
    [InlineData(10.0, 46.001)]
    [InlineData(60.0, 46.001)]
    public void Positions_between_points_are_interpolated_by_time(double seconds, double latitude)
    {
        // Times outside the track stay at its ends. In between, 2.5 of 10 seconds is a quarter of
        // 0.001 degrees, giving 46.00025.
        var (lat, lon) = Parse(TwoPointTrack).PositionAt(seconds);

        Assert.Equal(latitude, lat, 9);
        Assert.Equal(11.0, lon, 9);
    }

    [Fact]
    public void A_track_without_times_is_paced_at_a_walk()
    {
        var track = Parse("""<gpx><trk><trkseg><trkpt lat="46.0" lon="11.0"/><trkpt lat="46.001" lon="11.0"/></trkseg></trk></gpx>""");

        // About 111 m, which at 1.4 m/s takes about 79 seconds.
        var metres = GeoMath.HaversineMeters(46.0, 11.0, 46.001, 11.0);
        Assert.Equal(metres / 1.4, track.DurationSeconds, 6);
    }

    [Theory]
    [InlineData("<gpx><trk>", "GPX text")]
    [InlineData("<gpx></gpx>", "no track points")]
    [InlineData("""<gpx><trkpt lat="north" lon="11"/></gpx>""", "track point 1 has no valid lat")]
    [InlineData("""<gpx><trkpt lat="46" lon="181"/></gpx>""", "track point 1 has no valid lon")]
    [InlineData("""<gpx><trkpt lat="46" lon="11"><time>yesterday</time></trkpt></gpx>""", "unreadable time")]
    [InlineData("""<gpx><trkpt lat="46" lon="11"><time>2024-05-01T10:00:10Z</time></trkpt><trkpt lat="46" lon="11"><time>2024-05-01T10:00:00Z</time></trkpt></gpx>""", "track point 2 is earlier")]
    [InlineData("""<!DOCTYPE gpx [<!ENTITY x "y">]><gpx><trkpt lat="46" lon="11"/></gpx>""", "DTD")]
    public void A_bad_track_gives_a_clear_error(string xml, string expected)
    {
        // Each case looks for a fragment of the message, with points numbered from 1. Times may
        // not run backwards, longitude 181 is out of range, and a document type declaration is
        // refused even though the points after it are valid.
        Assert.False(GpxTrack.TryParse(new StringReader(xml), out var track, out var error));
        Assert.Null(track);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_missing_file_gives_a_clear_error()
    {
        using var folder = new TempFolder();
        // Only the path is formed; no file is created there.
        var path = folder.File("none.gpx");

        Assert.False(GpxTrack.TryLoad(path, out _, out var error));
        // The message has to name the path, so the user can see which file was meant.
        Assert.Contains(path, error);
    }

    [Fact]
    public void A_track_file_is_loaded()
    {
        using var folder = new TempFolder();
        var path = folder.File("walk.gpx");
        // Written as UTF-8, which matches the encoding declared in the sample.
        File.WriteAllText(path, TwoPointTrack);

        Assert.True(GpxTrack.TryLoad(path, out var track, out var error), error);
        Assert.Equal(2, track.Points.Count);
    }
}

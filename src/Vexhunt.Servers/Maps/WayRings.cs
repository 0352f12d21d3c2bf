using NetTopologySuite.Algorithm;
using NetTopologySuite.Geometries;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// Areas of multipolygon relations: rings joined end to end from the member ways, told outer from inner by how they
/// nest (as osm2pgsql does; member roles are often wrong), and put in one order, so that a relation read from a file
/// and the polygon osm2pgsql made of it are served point for point alike.
/// </summary>
internal static class WayRings
{
    /// <summary>The relation's areas, each an outer ring with its holes; null when a ring does not close.</summary>
    public static List<(GeoPoint[] Outer, GeoPoint[][] Inners)>? Assemble(IReadOnlyList<GeoPoint[]> members)
    {
        List<GeoPoint[]>? rings = Join(members);
        if (rings is null || rings.Count == 0)
        {
            return null;
        }
        int[] depth = new int[rings.Count];
        int[] container = new int[rings.Count];
        double[] size = [.. rings.Select(ring => Math.Abs(DoubleArea(ring)))];
        for (int i = 0; i < rings.Count; i++)
        {
            container[i] = -1;
            for (int j = 0; j < rings.Count; j++)
            {
                if (i != j && size[j] > size[i] && Inside(rings[i], rings[j]))
                {
                    depth[i]++;
                    // The smallest ring around it is the one whose hole it is.
                    if (container[i] < 0 || size[j] < size[container[i]])
                    {
                        container[i] = j;
                    }
                }
            }
        }
        return InOrder(Enumerable.Range(0, rings.Count)
            .Where(i => depth[i] % 2 == 0)
            .Select(i => (rings[i], Enumerable.Range(0, rings.Count).Where(k => depth[k] % 2 == 1 && container[k] == i).Select(k => rings[k]))));
    }

    /// <summary>Areas with every ring normalized, holes and areas each sorted by their first point.</summary>
    public static List<(GeoPoint[] Outer, GeoPoint[][] Inners)> InOrder(IEnumerable<(GeoPoint[] Outer, IEnumerable<GeoPoint[]> Inners)> areas) =>
        [.. areas
            .Select(area => (
                Outer: Normalize(area.Outer, outer: true),
                Inners: area.Inners.Select(ring => Normalize(ring, outer: false)).OrderBy(ring => ring[0].Lat).ThenBy(ring => ring[0].Lon).ToArray()))
            .OrderBy(area => area.Outer[0].Lat).ThenBy(area => area.Outer[0].Lon)];

    /// <summary>Whether every ring of the areas has no more points than a way may have.</summary>
    public static bool WithinPointCap(IEnumerable<(GeoPoint[] Outer, GeoPoint[][] Inners)> areas) =>
        areas.All(area => area.Outer.Length <= WayQuery.MaxPointsPerWay && area.Inners.All(inner => inner.Length <= WayQuery.MaxPointsPerWay));

    /// <summary>
    /// A closed ring starting at its southernmost (then westernmost) point, counter-clockwise when it is an outer
    /// ring and clockwise when it is a hole.
    /// </summary>
    public static GeoPoint[] Normalize(GeoPoint[] ring, bool outer)
    {
        int n = ring.Length - 1;
        int start = 0;
        for (int i = 1; i < n; i++)
        {
            if (ring[i].Lat < ring[start].Lat || (ring[i].Lat == ring[start].Lat && ring[i].Lon < ring[start].Lon))
            {
                start = i;
            }
        }
        bool reverse = DoubleArea(ring) > 0 != outer;
        var normal = new GeoPoint[n + 1];
        for (int k = 0; k < n; k++)
        {
            normal[k] = ring[((reverse ? start - k : start + k) % n + n) % n];
        }
        normal[n] = normal[0];
        return normal;
    }

    public static bool IsClosed(GeoPoint[] points) => points.Length >= 4 && points[0] == points[^1];

    /// <summary>Closed rings from ways that each close or join others end to end; null when one is left open.</summary>
    private static List<GeoPoint[]>? Join(IReadOnlyList<GeoPoint[]> members)
    {
        var rings = new List<GeoPoint[]>();
        var open = new List<GeoPoint[]>();
        foreach (GeoPoint[] member in members)
        {
            (IsClosed(member) ? rings : open).Add(member);
        }
        var used = new bool[open.Count];
        for (int first = 0; first < open.Count; first++)
        {
            if (used[first])
            {
                continue;
            }
            used[first] = true;
            var ring = new List<GeoPoint>(open[first]);
            while (ring[^1] != ring[0])
            {
                int next = -1;
                bool reversed = false;
                for (int k = 0; k < open.Count && next < 0; k++)
                {
                    if (!used[k] && (open[k][0] == ring[^1] || open[k][^1] == ring[^1]))
                    {
                        next = k;
                        reversed = open[k][0] != ring[^1];
                    }
                }
                if (next < 0)
                {
                    return null;
                }
                used[next] = true;
                IEnumerable<GeoPoint> piece = reversed ? open[next].Reverse() : open[next];
                ring.AddRange(piece.Skip(1));
            }
            if (ring.Count < 4)
            {
                return null;
            }
            rings.Add([.. ring]);
        }
        return rings;
    }

    /// <summary>Whether ring a lies inside ring b, judged by its first point that is not also a corner of b.</summary>
    private static bool Inside(GeoPoint[] a, GeoPoint[] b)
    {
        var corners = new HashSet<GeoPoint>(b);
        foreach (GeoPoint point in a)
        {
            if (!corners.Contains(point))
            {
                var counter = new RayCrossingCounter(new Coordinate(point.Lon, point.Lat));
                for (int i = 1; i < b.Length; i++)
                {
                    counter.CountSegment(new Coordinate(b[i - 1].Lon, b[i - 1].Lat), new Coordinate(b[i].Lon, b[i].Lat));
                }
                return counter.Location == Location.Interior;
            }
        }
        return false;
    }

    /// <summary>Twice the signed area, longitude as x: positive when counter-clockwise.</summary>
    private static double DoubleArea(GeoPoint[] ring)
    {
        double sum = 0;
        for (int i = 1; i < ring.Length; i++)
        {
            sum += ring[i - 1].Lon * ring[i].Lat - ring[i].Lon * ring[i - 1].Lat;
        }
        return sum;
    }
}

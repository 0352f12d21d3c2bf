using Vexhunt.Servers.World;

namespace Vexhunt.Servers.Tests.World;

/// <summary>A player's list of the others nearby against the plain answer: everyone within the radius by distance, each handle once, the nearest 50.</summary>
public sealed class NearbyIndexTests
{
    private const double Latitude = 46.4983;
    private const double Longitude = 11.3548;

    public static TheoryData<string, int, double, int> Crowds => new()
    {
        // name, players, side of the square they stand in (m), how many share a handle with another
        { "a few, all listed", 30, 400, 0 },
        { "a crowd cut to the nearest", 2000, 1500, 0 },
        { "a crowd with handles seen twice", 2000, 1500, 300 },
        { "a dense crowd where most handles come twice", 3000, 800, 2000 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Each_list_is_the_nearest_others_within_the_radius(string crowd, int players, double sideMetres, int twins)
    {
        var random = new Random(players + twins);
        double metresPerLongitude = 111_320 * Math.Cos(Latitude * Math.PI / 180);
        var everyone = new List<PresenceEntry>();
        for (int i = 0; i < players; i++)
        {
            // Twins share a handle, as a player does while two cells' reports disagree where it stands.
            string handle = i < twins ? $"p{i / 2}" : $"p{i}";
            // Not rounded as the servers round them: no two at the same distance, so the nearest 50 are one set.
            everyone.Add(new PresenceEntry(handle,
                Latitude + (random.NextDouble() - 0.5) * sideMetres / 111_320,
                Longitude + (random.NextDouble() - 0.5) * sideMetres / metresPerLongitude));
        }
        var index = new NearbyIndex(everyone, new NearbyIndex(everyone.Take(players / 2)));
        var search = new NearbyIndex.Search();
        foreach (PresenceEntry self in everyone.Where((_, i) => i % 7 == 0))
        {
            // Flat metres from the searcher, with the cosine of its own latitude, as the servers measure.
            double metresPerDegree = 111_320 * Math.Cos(self.Latitude * Math.PI / 180);
            string[] expected = [.. everyone
                .Where(other => other.Handle != self.Handle)
                .Select(other => (other.Handle, Metres: Metres(self, other, metresPerDegree)))
                .Where(other => other.Metres <= NearbyIndex.NearMetres)
                .OrderBy(other => other.Metres)
                .DistinctBy(other => other.Handle)
                .Take(NearbyIndex.MaxNear)
                .Select(other => other.Handle)
                .Order(StringComparer.Ordinal)];
            NearbyPlayer[] near = search.Near(index, self.Handle, self.Latitude, self.Longitude);
            Assert.True(expected.SequenceEqual(near.Select(player => player.Entry.Handle)),
                $"{crowd}: around {self}: expected {string.Join(",", expected)}, got {string.Join(",", near.Select(p => p.Entry.Handle))}");
            // Each entry is the nearest place of its handle, written for that place.
            foreach (NearbyPlayer player in near)
            {
                double nearest = everyone.Where(other => other.Handle == player.Entry.Handle).Min(other => Metres(self, other, metresPerDegree));
                Assert.Equal(nearest, Metres(self, player.Entry, metresPerDegree), 6);
                Assert.Equal(WorldWire.NearEntry(player.Entry), player.Json);
            }
        }
    }

    private static double Metres(PresenceEntry a, PresenceEntry b, double metresPerLongitude)
    {
        double north = (b.Latitude - a.Latitude) * 111_320;
        double east = (b.Longitude - a.Longitude) * metresPerLongitude;
        return Math.Sqrt(north * north + east * east);
    }
}

using Vexhunt.Servers.World;

namespace Vexhunt.Servers.Tests.World;

/// <summary>A player's list of the others nearby against the plain answer: everyone within the radius by distance, each player once (namesakes too), the nearest 50.</summary>
public sealed class NearbyIndexTests
{
    private const double Latitude = 46.4983;
    private const double Longitude = 11.3548;

    public static TheoryData<string, int, double, int, int> Crowds => new()
    {
        // name, entries, side of the square they stand in (m), how many are a player seen twice, how many are
        // namesakes (other accounts whose handle is the same)
        { "a few, all listed", 30, 400, 0, 0 },
        { "a crowd cut to the nearest", 2000, 1500, 0, 0 },
        { "a crowd with players seen twice", 2000, 1500, 300, 0 },
        { "a dense crowd where most players come twice", 3000, 800, 2000, 0 },
        { "namesakes, each listed", 400, 400, 0, 200 },
        { "namesakes and players seen twice", 2000, 800, 600, 600 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Each_list_is_the_nearest_others_within_the_radius(string crowd, int players, double sideMetres, int twins, int namesakes)
    {
        var random = new Random(players + twins + namesakes);
        double metresPerLongitude = 111_320 * Math.Cos(Latitude * Math.PI / 180);
        var everyone = new List<PresenceEntry>();
        for (int i = 0; i < players; i++)
        {
            // Twins are one player, as while two cells' reports disagree where it stands; namesakes are players.
            int account = i < twins ? i / 2 : i;
            string handle = i >= twins && i < twins + namesakes ? $"p{twins + (i - twins) / 2}" : $"p{account}";
            // Not rounded as the servers round them: no two at the same distance, so the nearest 50 are one set.
            everyone.Add(new PresenceEntry(handle,
                Latitude + (random.NextDouble() - 0.5) * sideMetres / 111_320,
                Longitude + (random.NextDouble() - 0.5) * sideMetres / metresPerLongitude,
                account));
        }
        var index = new NearbyIndex(everyone, new NearbyIndex(everyone.Take(players / 2)));
        var search = new NearbyIndex.Search();
        foreach (PresenceEntry self in everyone.Where((_, i) => i % 7 == 0))
        {
            // Flat metres from the searcher, with the cosine of its own latitude, as the servers measure.
            double metresPerDegree = 111_320 * Math.Cos(self.Latitude * Math.PI / 180);
            string[] expected = [.. everyone
                .Where(other => other.Account != self.Account)
                .Select(other => (other.Handle, other.Account, Metres: Metres(self, other, metresPerDegree)))
                .Where(other => other.Metres <= NearbyIndex.NearMetres)
                .OrderBy(other => other.Metres)
                .DistinctBy(other => other.Account)
                .Take(NearbyIndex.MaxNear)
                .OrderBy(other => other.Handle, StringComparer.Ordinal)
                .ThenBy(other => other.Account)
                .Select(other => $"{other.Handle}#{other.Account}")];
            NearbyPlayer[] near = search.Near(index, self.Account, self.Latitude, self.Longitude);
            string[] listed = [.. near.Select(player => $"{player.Entry.Handle}#{player.Entry.Account}")];
            Assert.True(expected.SequenceEqual(listed),
                $"{crowd}: around {self}: expected {string.Join(",", expected)}, got {string.Join(",", listed)}");
            // Each entry is the nearest place of its player, written for that place.
            foreach (NearbyPlayer player in near)
            {
                double nearest = everyone.Where(other => other.Account == player.Entry.Account).Min(other => Metres(self, other, metresPerDegree));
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

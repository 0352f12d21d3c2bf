using Vexhunt.Servers.World;

namespace Vexhunt.Servers.Tests.World;

/// <summary>
/// A player's list of the others nearby against the plain answer: everyone within the radius by distance (of two as
/// near, the lower account), each player once (namesakes too), the nearest 50.
/// </summary>
public sealed class NearbyIndexTests
{
    private const double Latitude = 46.4983;
    private const double Longitude = 11.3548;

    public static TheoryData<string, int, double, int, int, bool> Crowds => new()
    {
        // name, entries, side of the square they stand in (m), how many are a player seen twice, how many are
        // namesakes (other accounts whose handle is the same), whether positions are rounded as the servers round
        // them (many at the same distance)
        { "a few, all listed", 30, 400, 0, 0, false },
        { "a crowd cut to the nearest", 2000, 1500, 0, 0, false },
        { "a crowd with players seen twice", 2000, 1500, 300, 0, false },
        { "a dense crowd where most players come twice", 3000, 800, 2000, 0, false },
        { "namesakes, each listed", 400, 400, 0, 200, false },
        { "namesakes and players seen twice", 2000, 800, 600, 600, false },
        { "a dense crowd on the 10 m squares, many as near", 6000, 600, 0, 0, true },
        { "the same with players seen twice", 6000, 600, 1500, 0, true },
        { "a thin crowd that fills no list", 300, 3000, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Each_list_is_the_nearest_others_within_the_radius(string crowd, int players, double sideMetres, int twins, int namesakes, bool rounded)
    {
        var random = new Random(players + twins + namesakes);
        double metresPerLongitude = 111_320 * Math.Cos(Latitude * Math.PI / 180);
        var everyone = new List<PresenceEntry>();
        for (int i = 0; i < players; i++)
        {
            // Twins are one player, as while two cells' reports disagree where it stands; namesakes are players.
            int account = i < twins ? i / 2 : i;
            string handle = i >= twins && i < twins + namesakes ? $"p{twins + (i - twins) / 2}" : $"p{account}";
            double latitude = Latitude + (random.NextDouble() - 0.5) * sideMetres / 111_320;
            double longitude = Longitude + (random.NextDouble() - 0.5) * sideMetres / metresPerLongitude;
            everyone.Add(rounded
                ? new PresenceEntry(handle, Math.Round(latitude, 4), Math.Round(longitude, 4), account)
                : new PresenceEntry(handle, latitude, longitude, account));
        }
        var index = new NearbyIndex(everyone, new NearbyIndex([.. everyone.Take(players / 2)]));
        var search = new NearbyIndex.Search();
        foreach (PresenceEntry self in everyone.Where((_, i) => i % 7 == 0))
        {
            // Flat metres from the searcher, with the cosine of its own latitude, as the servers measure.
            double metresPerDegree = 111_320 * Math.Cos(self.Latitude * Math.PI / 180);
            string[] expected = [.. everyone
                .Where(other => other.Account != self.Account)
                .Select(other => (other.Handle, other.Account, Squared: Squared(self, other, metresPerDegree)))
                .Where(other => other.Squared <= NearbyIndex.NearMetres * NearbyIndex.NearMetres)
                .OrderBy(other => other.Squared)
                .ThenBy(other => other.Account)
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
                double nearest = everyone.Where(other => other.Account == player.Entry.Account).Min(other => Squared(self, other, metresPerDegree));
                Assert.Equal(nearest, Squared(self, player.Entry, metresPerDegree));
                Assert.Equal(WorldWire.NearEntry(player.Entry), player.Json);
            }
        }
    }

    private static double Squared(PresenceEntry a, PresenceEntry b, double metresPerLongitude)
    {
        double north = (b.Latitude - a.Latitude) * 111_320;
        double east = (b.Longitude - a.Longitude) * metresPerLongitude;
        return north * north + east * east;
    }
}

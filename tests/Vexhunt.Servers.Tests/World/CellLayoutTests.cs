/*
 * Pins the layout of creatures in grid cells, which must come out the same wherever it is
 * computed. The tests build layouts from a number and a cell, read creatures by slot and
 * generation, and compare them with a second layout and with a simulated density. The cell naming
 * they rely on is checked both ways, from coordinates to text and back.
 */
using Vexhunt.Servers.World;

namespace Vexhunt.Servers.Tests.World;

public sealed class CellLayoutTests
{
    [Fact]
    public void Cells_hold_the_games_density_and_kinds_and_the_same_creatures_on_every_server()
    {
        var creatures = new List<Creature>();
        int cells = 0;
        // 40 rows by 25 columns give 1000 cells, enough for the averages below to settle within
        // their tolerances.
        for (int row = 4600; row < 4640; row++)
        {
            for (int column = 560; column < 585; column++)
            {
                var cell = new CellId(row, column);
                var layout = new CellLayout(1, cell);
                var again = new CellLayout(1, cell);
                cells++;
                for (int slot = 0; slot < layout.SlotCount; slot++)
                {
                    Creature creature = layout.CreatureAt(slot, 0);
                    Assert.Equal(creature, again.CreatureAt(slot, 0));
                    Assert.Equal(cell, CellId.Of(creature.Latitude, creature.Longitude));
                    creatures.Add(creature);
                }
            }
        }

        // The game's own placement: 60 candidates per 16 x 16 scene units, both of a pair closer than 0.5 left out.
        var random = new Random(7);
        int kept = 0;
        const int Scenes = 2000;
        for (int scene = 0; scene < Scenes; scene++)
        {
            var points = Enumerable.Range(0, 60).Select(_ => (X: random.NextDouble() * 16, Z: random.NextDouble() * 16)).ToArray();
            // Both points of a close pair drop out because the test runs against the full set, not
            // against those already kept.
            kept += points.Count(p => !points.Any(q => q != p && Math.Sqrt(Math.Pow(p.X - q.X, 2) + Math.Pow(p.Z - q.Z, 2)) < 0.5));
        }
        // A cell is 10 by 10 scene units, so the count per 100 square units is also the count per
        // cell, roughly 19 to 20.
        double gamePerHundred = kept / (double)Scenes / 256 * 100;
        Assert.InRange(creatures.Count / (double)cells, gamePerHundred * 0.93, gamePerHundred * 1.07);

        Assert.InRange(creatures.Count(c => c.Type == 1) / (double)creatures.Count, 0.77, 0.83);
        Assert.All(creatures, c => Assert.Matches(c.Type == 1 ? "^Nil \\d{3}$" : "^ERR \\d{2} D$", c.Name));
        Assert.All(creatures, c => Assert.Equal(c.Type == 1 ? 1 : 4, c.MaxHealth));
        Assert.Equal(creatures.Count, creatures.Select(c => c.Id).Distinct().Count());
        Assert.All(creatures, c => Assert.True(Guid.TryParseExact(c.Id, "D", out _)));
    }

    [Fact]
    public void A_slots_next_generation_is_a_new_creature_in_the_same_place()
    {
        var layout = new CellLayout(1, new CellId(4649, 567));
        Creature first = layout.CreatureAt(0, 0);
        Creature next = layout.CreatureAt(0, 1);
        Assert.NotEqual(first.Id, next.Id);
        Assert.Equal((first.Latitude, first.Longitude), (next.Latitude, next.Longitude));
        // The same cell, slot and generation under another layout number must give another id.
        Assert.NotEqual(first.Id, new CellLayout(2, new CellId(4649, 567)).CreatureAt(0, 0).Id);
    }

    /// <summary>
    /// Cells are floored, not truncated: -0.001 / 0.01 is -0.1, which belongs to row -1, while 0.0
    /// starts row 0.
    /// </summary>
    [Theory]
    [InlineData(46.4983, 11.3548, "4649:567")]
    [InlineData(-0.001, -0.001, "-1:-1")]
    [InlineData(0.0, 0.0, "0:0")]
    public void Cells_are_named_by_the_grid(double latitude, double longitude, string name)
    {
        CellId cell = CellId.Of(latitude, longitude);
        Assert.Equal(name, cell.ToString());
        Assert.True(CellId.TryParse(name, out CellId parsed));
        Assert.Equal(cell, parsed);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData(":3")]
    [InlineData("1:x")]
    public void Text_that_names_no_cell_is_refused(string text) => Assert.False(CellId.TryParse(text, out _));
}

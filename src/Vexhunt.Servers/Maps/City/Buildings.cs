/*
 * Turns a rectangular lot, in the cell's own coordinates, into one or two tagged house outlines.
 * OnLot decides on the split, House shapes and tags each part, and the block collects the result.
 * All choices come from the cell's CellRandom in a fixed order, so adding or removing a draw
 * changes every later house in that cell.
 */
using System.Globalization;

namespace Vexhunt.Servers.Maps.City;

/// <summary>Houses on a lot: plain or L-shaped (concave) outlines, 1 to 25 levels, a house number each.</summary>
internal static class Buildings
{
    /// <summary>
    /// Levels draws 1 to 5, 6 to 12 or 13 up to this value. It must stay above 12, or the last
    /// range is empty and Next divides by zero.
    /// </summary>
    public const int MaxLevels = 25;
    private static readonly string[] Uses = ["yes", "residential", "apartments", "commercial", "retail", "office"];

    /// <summary>Fills a lot with one house, or two side by side.</summary>
    public static void OnLot(BlockBuilder block, CellRandom random, double u0, double v0, double u1, double v1)
    {
        if (random.Chance(0.4))
        {
            // The cut falls in the middle fifth: a lot from 0.07 to 0.46 is split between 0.226
            // and 0.304.
            double split = random.Between(u0 + (u1 - u0) * 0.4, u0 + (u1 - u0) * 0.6);
            House(block, random, u0, v0, split, v1);
            House(block, random, split, v0, u1, v1);
        }
        else
        {
            House(block, random, u0, v0, u1, v1);
        }
    }

    private static void House(BlockBuilder block, CellRandom random, double u0, double v0, double u1, double v1)
    {
        // Each side moves in by its own margin, at most 0.06 for two sides together, so a part has
        // to be wider than that to keep its corners in order.
        double left = u0 + random.Between(0.005, 0.03);
        double right = u1 - random.Between(0.005, 0.03);
        double bottom = v0 + random.Between(0.005, 0.03);
        double top = v1 - random.Between(0.005, 0.03);
        (double U, double V)[] unit = random.Chance(0.3) ? LShape(random) : [(0, 0), (1, 0), (1, 1), (0, 1)];
        // Mirroring lets the missing corner of an L be any of the four. A plain rectangle looks
        // the same, but both draws are still made.
        bool flipU = random.Chance(0.5);
        bool flipV = random.Chance(0.5);
        block.Ring(
            [.. unit.Select(p => (left + (flipU ? 1 - p.U : p.U) * (right - left), bottom + (flipV ? 1 - p.V : p.V) * (top - bottom)))],
            new MapTag("building", random.Pick(Uses)),
            new MapTag("building:levels", Levels(random).ToString(CultureInfo.InvariantCulture)),
            new MapTag("addr:housenumber", HouseNumber(random)));
    }

    /// <summary>A unit square with one quarter-ish corner cut away.</summary>
    private static (double U, double V)[] LShape(CellRandom random)
    {
        // The cut corner runs from (a, b) to (1, 1): with a = 0.5 and b = 0.6 it takes 0.5 x 0.4,
        // a fifth of the square.
        double a = random.Between(0.4, 0.65);
        double b = random.Between(0.4, 0.65);
        return [(0, 0), (1, 0), (1, b), (a, b), (a, 1), (0, 1)];
    }

    /// <summary>Mostly low houses, some blocks of flats, a few towers.</summary>
    private static int Levels(CellRandom random) => random.Next(10) switch
    {
        < 6 => 1 + random.Next(5),
        < 9 => 6 + random.Next(7),
        _ => 13 + random.Next(MaxLevels - 12),
    };

    /// <summary>
    /// Draws 1 to 120 independently for each house, so numbers can repeat and do not follow the
    /// street.
    /// </summary>
    private static string HouseNumber(CellRandom random)
    {
        string number = (1 + random.Next(120)).ToString(CultureInfo.InvariantCulture);
        return random.Chance(0.15) ? number + "a" : number;
    }
}

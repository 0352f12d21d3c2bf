/*
 * Builds the tagged ways of one grid cell in the cell's own coordinates, where 0 to 1 spans the
 * cell and a BlockBuilder turns the points into positions. Generate adds the streets first, then
 * fills the inside by the kind the plan gives the cell. One CellRandom is passed along to the
 * building lots, so the order of the calls is part of the result: moving or adding one changes
 * later way ids and can change later buildings.
 */
namespace Vexhunt.Servers.Maps.City;

/// <summary>
/// Makes the ways of one cell from its coordinates and the seed alone: the streets on its south and
/// west edges, then houses on residential or commercial land (some of it a multipolygon around a yard), a park or a
/// railway inside.
/// </summary>
internal sealed class CityBlockGenerator(CityLayout layout, CityPlan plan)
{
    /// <summary>
    /// Ids count up in the order of adding: in cell 2, 3 the street is "2_3_0" and the avenue
    /// "2_3_1". A tram or cycleway takes "2_3_2" and shifts the rest by one.
    /// </summary>
    public IReadOnlyList<MapWay> Generate(int column, int row)
    {
        var block = new BlockBuilder(layout, column, row);
        var random = new CellRandom(plan.Seed, column, row);
        AddStreets(block, column, row);
        switch (plan.KindOf(column, row))
        {
            case BlockKind.Park:
                AddPark(block);
                break;
            case BlockKind.Railway:
                block.Rectangle(0.03, 0.03, 0.97, 0.97, new MapTag("landuse", "railway"));
                AddRailway(block, random, plan.HasPlatform(column));
                break;
            default:
                AddLand(block, plan.LandOf(column, row));
                AddHouses(block, random);
                break;
        }
        return block.Ways;
    }

    private void AddStreets(BlockBuilder block, int column, int row)
    {
        string eastWest = plan.StreetKind(row);
        block.Line([(0, 0), (0.5, 0), (1, 0)], StreetTags(eastWest, $"Street {row}"));
        block.Line([(0, 0), (0, 0.5), (0, 1)], StreetTags(plan.StreetKind(column), $"Avenue {column}"));
        // The street's kind alone decides this, so avenues get neither tram nor cycleway.
        if (eastWest == "primary")
        {
            block.Line([(0, 0.02), (0.5, 0.02), (1, 0.02)], new MapTag("railway", "tram"));
        }
        else if (eastWest == "secondary")
        {
            block.Line([(0, 0.035), (0.5, 0.035), (1, 0.035)], new MapTag("highway", "cycleway"));
        }
    }

    /// <summary>
    /// Kinds other than primary and secondary carry no width tag.
    /// </summary>
    private static MapTag[] StreetTags(string kind, string name) => kind switch
    {
        "primary" => [new("highway", kind), new("name", name), new("width", "2")],
        "secondary" => [new("highway", kind), new("name", name), new("width", "1.5")],
        _ => [new("highway", kind), new("name", name)],
    };

    private static void AddLand(BlockBuilder block, string landuse)
    {
        var land = new MapTag("landuse", landuse);
        if (landuse == "commercial")
        {
            // The yard between the four lots, open in the middle of the block.
            block.RectangleWithHole((0.03, 0.03, 0.97, 0.97), (0.47, 0.47, 0.53, 0.53), land, new MapTag("type", "multipolygon"));
        }
        else
        {
            block.Rectangle(0.03, 0.03, 0.97, 0.97, land);
        }
    }

    /// <summary>
    /// The lots stop at 0.46 and resume at 0.54, which keeps a strip around 0.5 free for the alley
    /// and the footway.
    /// </summary>
    private static void AddHouses(BlockBuilder block, CellRandom random)
    {
        block.Line([(0.5, 0), (0.5, 0.46), (0.5, 0.93)], new MapTag("highway", "service"), new MapTag("service", "alley"));
        block.Line([(0.06, 0.5), (0.5, 0.5), (0.94, 0.5)], new MapTag("highway", "footway"));
        foreach ((double v0, double v1) in new[] { (0.07, 0.46), (0.54, 0.93) })
        {
            Buildings.OnLot(block, random, 0.07, v0, 0.46, v1);
            Buildings.OnLot(block, random, 0.54, v0, 0.93, v1);
        }
    }

    private static void AddPark(BlockBuilder block)
    {
        block.Rectangle(0.06, 0.06, 0.94, 0.94, new MapTag("leisure", "park"));
        // Eight points, 45 degrees apart, on a circle of radius 0.3 round the centre. Starting at
        // -90 degrees puts the first at (0.5, 0.2), where the steps below end; the third is (0.8,
        // 0.5). Ring closes the loop, so the first point is not repeated here.
        var loop = Enumerable.Range(0, 8)
            .Select(i => (0.5 + 0.3 * Math.Cos(i * Math.PI / 4 - Math.PI / 2), 0.5 + 0.3 * Math.Sin(i * Math.PI / 4 - Math.PI / 2)))
            .ToList();
        block.Ring(loop, new MapTag("highway", "path"));
        block.Line([(0.5, 0.06), (0.5, 0.2)], new MapTag("highway", "steps"));
        block.Line([(0.08, 0.08), (0.5, 0.5), (0.92, 0.92)], new MapTag("highway", "footway"));
        block.Rectangle(0.42, 0.42, 0.58, 0.58, new MapTag("highway", "pedestrian"), new MapTag("area", "yes"));
    }

    private static void AddRailway(BlockBuilder block, CellRandom random, bool withPlatform)
    {
        // Runs from edge to edge, unlike the service road below, which stops at 0.4, short of the
        // track.
        block.Line([(0, 0.5), (0.5, 0.5), (1, 0.5)], new MapTag("railway", "subway"));
        if (withPlatform)
        {
            block.Rectangle(0.3, 0.53, 0.7, 0.57, new MapTag("railway", "platform"), new MapTag("public_transport", "platform"));
        }
        block.Line([(0.5, 0), (0.5, 0.2), (0.5, 0.4)], new MapTag("highway", "service"));
        // The lots leave the band from 0.4 to 0.62 free for the track at 0.5 and the platform up
        // to 0.57.
        Buildings.OnLot(block, random, 0.07, 0.07, 0.46, 0.4);
        Buildings.OnLot(block, random, 0.54, 0.07, 0.93, 0.4);
        Buildings.OnLot(block, random, 0.07, 0.62, 0.46, 0.93);
        Buildings.OnLot(block, random, 0.54, 0.62, 0.93, 0.93);
    }
}

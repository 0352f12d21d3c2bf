namespace Vexhunt.Servers.Maps;

/// <summary>
/// What an import kept and what it had to leave out, for one summary log line. Untagged ways (the parts of
/// relations) are left out by design, so they alone are no reason to warn.
/// </summary>
internal sealed class OsmImportReport
{
    public int WaysLoaded { get; set; }
    public int WaysWithoutTags { get; set; }
    public int WaysWithoutTwoKnownPoints { get; set; }
    public int WaysWithOversizedTags { get; set; }
    public int NodesWithBadCoordinates { get; set; }
    public int MissingNodeReferences { get; set; }
    public int RelationsLoaded { get; set; }
    public int BrokenRelations { get; set; }
    public int RelationsOverPointCap { get; set; }

    public bool AnythingSkipped =>
        WaysWithoutTwoKnownPoints + WaysWithOversizedTags + NodesWithBadCoordinates + MissingNodeReferences + BrokenRelations
        + RelationsOverPointCap > 0;

    public override string ToString() =>
        $"{WaysLoaded} ways loaded; skipped {WaysWithoutTags} ways without tags, " +
        $"{WaysWithoutTwoKnownPoints} ways with fewer than two known points, " +
        $"{WaysWithOversizedTags} ways with oversized tags, {NodesWithBadCoordinates} nodes with bad coordinates; " +
        $"{MissingNodeReferences} references to nodes not in the file were left out of their ways; " +
        $"{RelationsLoaded} multipolygon relations loaded as areas, {BrokenRelations} broken ones left out (a member way " +
        $"not in the file or a ring that does not close), {RelationsOverPointCap} with a ring of more than " +
        $"{WayQuery.MaxPointsPerWay} points left out";
}

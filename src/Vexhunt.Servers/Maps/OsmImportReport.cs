namespace Vexhunt.Servers.Maps;

/// <summary>What an import kept and what it had to leave out, for one summary log line.</summary>
internal sealed class OsmImportReport
{
    public int WaysLoaded { get; set; }
    public int WaysWithoutKnownNodes { get; set; }
    public int WaysWithOversizedTags { get; set; }
    public int NodesWithBadCoordinates { get; set; }
    public int MissingNodeReferences { get; set; }

    public bool AnythingSkipped =>
        WaysWithoutKnownNodes + WaysWithOversizedTags + NodesWithBadCoordinates + MissingNodeReferences > 0;

    public override string ToString() =>
        $"{WaysLoaded} ways loaded; skipped {WaysWithoutKnownNodes} ways without known nodes, " +
        $"{WaysWithOversizedTags} ways with oversized tags, {NodesWithBadCoordinates} nodes with bad coordinates; " +
        $"{MissingNodeReferences} references to nodes not in the file were left out of their ways";
}

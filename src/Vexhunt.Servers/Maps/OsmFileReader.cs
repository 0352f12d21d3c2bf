using System.Xml;

namespace Vexhunt.Servers.Maps;

/// <summary>The ways of an OpenStreetMap file, OSM XML or .osm.pbf, with one clear error for a file that cannot be used.</summary>
internal static class OsmFileReader
{
    /// <exception cref="MapFileException">The file cannot be read or is not OpenStreetMap data.</exception>
    public static List<MapWay> Read(string path, OsmImportReport report)
    {
        var collector = new OsmWayCollector(report);
        bool pbf = OsmPbfReader.Handles(path);
        try
        {
            using FileStream stream = File.OpenRead(path);
            if (pbf)
            {
                OsmPbfReader.Read(stream, collector);
            }
            else
            {
                OsmXmlReader.Read(stream, collector);
            }
        }
        catch (XmlException ex)
        {
            throw new MapFileException($"map file {path} is not OpenStreetMap XML: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is (IOException and not EndOfStreamException) or UnauthorizedAccessException)
        {
            throw new MapFileException($"cannot read map file {path}: {ex.Message}", ex);
        }
        // The protocol-buffer decoder reports damage with many kinds of exception; none is ours to let through.
        catch (Exception ex) when (pbf && ex is not OutOfMemoryException)
        {
            throw new MapFileException($"map file {path} is not a readable .osm.pbf file: {ex.Message}", ex);
        }
        return collector.Finish();
    }
}

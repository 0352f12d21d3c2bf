using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Maps;

/// <summary>The map-data server's log lines, events 2000 to 2099. The positions asked for are never logged.</summary>
internal static partial class MapLogMessages
{
    /// <summary>A warning when the import had to leave something out, else information.</summary>
    [LoggerMessage(EventId = 2000, Message = "map file {File}: {Report}")]
    public static partial void MapFileLoaded(this ILogger log, LogLevel level, string file, OsmImportReport report);

    [LoggerMessage(EventId = 2001, Level = LogLevel.Error, Message = "{Source} could not answer a map request")]
    public static partial void MapSourceFailed(this ILogger log, string source, Exception error);
}

using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Hosting;

/// <summary>The process's own lines (listening, draining, stopped), events 6000 to 6099, when they go out as log lines.</summary>
internal static partial class HostingLogMessages
{
    [LoggerMessage(EventId = 6000, Level = LogLevel.Information, Message = "{Line}")]
    public static partial void Announced(this ILogger log, string line);
}

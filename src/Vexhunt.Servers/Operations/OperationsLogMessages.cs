using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Operations;

/// <summary>The readiness lines of every server, events 7000 to 7099: once when a server stops being ready, once when it is again.</summary>
internal static partial class OperationsLogMessages
{
    [LoggerMessage(EventId = 7000, Level = LogLevel.Information, Message = "the {Server} is ready again")]
    public static partial void ServerReady(this ILogger log, string server);

    [LoggerMessage(EventId = 7001, Level = LogLevel.Warning, Message = "the {Server} is not ready: {Reason} ({Detail})")]
    public static partial void ServerNotReady(this ILogger log, string server, string reason, string detail);
}

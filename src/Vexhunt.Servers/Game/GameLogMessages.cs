using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The game server's log lines about links, events 3000 to 3099. What a client does wrong is one line with the
/// reason and no stack trace: the open network sends such links by the thousand.
/// </summary>
internal static partial class GameLogMessages
{
    [LoggerMessage(EventId = 3000, Level = LogLevel.Information, Message = "player {UserId} connected from {Peer}")]
    public static partial void PlayerConnected(this ILogger log, int userId, string peer);

    [LoggerMessage(EventId = 3001, Level = LogLevel.Information, Message = "player {UserId} disconnected")]
    public static partial void PlayerDisconnected(this ILogger log, int userId);

    [LoggerMessage(EventId = 3002, Level = LogLevel.Information, Message = "refused {Peer}: {Reason}")]
    public static partial void LinkRefused(this ILogger log, string peer, string reason);

    /// <summary>A link that broke the rules (a line too long, silence); quieter before it has signed in.</summary>
    [LoggerMessage(EventId = 3003, Message = "dropped {Peer}: {Reason}")]
    public static partial void LinkDropped(this ILogger log, LogLevel level, string peer, string reason);

    /// <summary>A link whose socket broke; quieter before it has signed in.</summary>
    [LoggerMessage(EventId = 3004, Message = "lost {Peer}: {Reason}")]
    public static partial void LinkLost(this ILogger log, LogLevel level, string peer, string reason);

    [LoggerMessage(EventId = 3005, Level = LogLevel.Warning, Message = "dropped player {UserId}: not reading its replies")]
    public static partial void PlayerNotReading(this ILogger log, int userId);

    [LoggerMessage(EventId = 3006, Level = LogLevel.Information, Message = "dropped player {UserId}: {Reason}")]
    public static partial void PlayerWriteFailed(this ILogger log, int userId, string reason);

    [LoggerMessage(EventId = 3007, Level = LogLevel.Debug, Message = "player {UserId} sent an unknown line ({Length} characters)")]
    public static partial void UnknownLine(this ILogger log, int userId, int length);

    [LoggerMessage(EventId = 3008, Level = LogLevel.Information, Message = "player {UserId} opened more than {Links} links: its oldest is closed")]
    public static partial void OldestLinkReplaced(this ILogger log, int userId, int links);

    [LoggerMessage(EventId = 3009, Level = LogLevel.Warning,
        Message = "closed {Count} connections that had not signed in, to make room for newer ones ({PerAddress} may wait per address, {InAll} in all)")]
    public static partial void WaitingPushedOut(this ILogger log, int count, int perAddress, int inAll);

    [LoggerMessage(EventId = 3010, Level = LogLevel.Warning, Message = "{Count} player links still open after the drain time of {Seconds} s")]
    public static partial void LinksOpenAfterDrain(this ILogger log, int count, double seconds);

    /// <summary>Out of file handles and the like: it repeats while it lasts, so the reason alone.</summary>
    [LoggerMessage(EventId = 3011, Level = LogLevel.Warning, Message = "accepting a connection failed: {Reason}")]
    public static partial void AcceptFailed(this ILogger log, string reason);

    [LoggerMessage(EventId = 3012, Level = LogLevel.Error, Message = "a player connection failed unexpectedly")]
    public static partial void LinkFailed(this ILogger log, Exception error);
}

/*
 * Declares the world's log lines as extension methods on ILogger, whose bodies the logging source
 * generator writes from the attributes. A placeholder is filled from the parameter of the same
 * name, ignoring case, so renaming one means renaming the other. An Exception parameter has no
 * placeholder: it reaches the logger as the entry's exception, beside the message. No state is
 * kept here, so holding back repeated lines is up to the caller.
 */
using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.World;

/// <summary>The shared world's log lines, events 5000 to 5099. A player's position is never logged.</summary>
internal static partial class WorldLogMessages
{
    [LoggerMessage(EventId = 5000, Level = LogLevel.Warning,
        Message = "no Redis for the world's silos (--redis): a cluster's game servers offer no shared world without one")]
    public static partial void NoRedisForWorld(this ILogger log);

    [LoggerMessage(EventId = 5001, Level = LogLevel.Warning,
        Message = "player {UserId} sends positions more often than every {Interval} ms: they are dropped until it slows down")]
    public static partial void MovesTooOften(this ILogger log, int userId, double interval);

    /// <summary>
    /// Gives the player and no coordinates, so the refused position stays out of the log.
    /// </summary>
    [LoggerMessage(EventId = 5002, Level = LogLevel.Information,
        Message = "player {UserId} reported a position faster than 300 km/h from the last one: not believed")]
    public static partial void PositionNotBelieved(this ILogger log, int userId);

    /// <summary>
    /// Takes the command and the character count but not the line's text, since a move line carries
    /// the player's position. The silence that the message announces has to be kept by the caller,
    /// as nothing here counts lines.
    /// </summary>
    [LoggerMessage(EventId = 5003, Level = LogLevel.Information,
        Message = "player {UserId} sent an unreadable {Command} line ({Length} characters); more are dropped quietly for a while")]
    public static partial void UnreadableWorldLine(this ILogger log, int userId, string command, int length);

    [LoggerMessage(EventId = 5004, Level = LogLevel.Warning, Message = "a shot of player {UserId} could not be applied")]
    public static partial void ShotNotApplied(this ILogger log, int userId, Exception error);

    [LoggerMessage(EventId = 5005, Level = LogLevel.Warning, Message = "a round of the world's updates failed")]
    public static partial void WorldRoundFailed(this ILogger log, Exception error);

    [LoggerMessage(EventId = 5006, Level = LogLevel.Warning, Message = "cell {Cell} did not answer")]
    public static partial void CellDidNotAnswer(this ILogger log, CellId cell, Exception error);

    [LoggerMessage(EventId = 5007, Level = LogLevel.Warning, Message = "cell {Cell} did not take the players' presence")]
    public static partial void CellDidNotTakePresence(this ILogger log, CellId cell, Exception error);

    /// <summary>The watch runs out by itself, so the reason alone, for whoever looks at the debug level.</summary>
    [LoggerMessage(EventId = 5008, Level = LogLevel.Debug, Message = "leaving cell {Cell} failed: {Reason}")]
    public static partial void LeavingCellFailed(this ILogger log, CellId cell, string reason);
}

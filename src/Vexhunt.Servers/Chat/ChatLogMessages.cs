/*
 * Declares the chat's log lines as extension methods on ILogger, so that callers such as ChatRoom
 * and ChatWriterGrain log by a plain call. The logging source generator writes each body from its
 * attribute: it checks that the level is enabled, then fills the placeholders from the parameters
 * of the same name, case aside. A parameter and its placeholder must therefore be renamed
 * together, and each event id must stay unique within the class.
 */
using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Chat;

/// <summary>The chat's log lines, events 4000 to 4099. A message's text is never logged.</summary>
internal static partial class ChatLogMessages
{
    /// <summary>
    /// ChatRateLimit sets the pace with a token bucket per player: at a rate of 2, one token
    /// returns every 500 ms, and with no queue a post that finds none is refused at once.
    /// </summary>
    [LoggerMessage(EventId = 4000, Level = LogLevel.Warning,
        Message = "player {UserId} posts faster than {Rate} chat messages a second: its messages are dropped until it slows down")]
    public static partial void ChatTooFast(this ILogger log, int userId, double rate);

    [LoggerMessage(EventId = 4001, Level = LogLevel.Warning, Message = "player {UserId} sent an unreadable chat line ({Length} characters)")]
    public static partial void UnreadableChatLine(this ILogger log, int userId, int length);

    /// <summary>
    /// The exception has no placeholder: the generator attaches it to the log entry, so its inner
    /// database error is kept. ChatRoom.PostAsync calls this before it returns false.
    /// </summary>
    [LoggerMessage(EventId = 4002, Level = LogLevel.Error, Message = "a chat message of player {UserId} was not stored and is dropped")]
    public static partial void ChatMessageNotStored(this ILogger log, int userId, Exception error);

    [LoggerMessage(EventId = 4003, Level = LogLevel.Information, Message = "chat: listening for the other game servers' messages")]
    public static partial void ChatListening(this ILogger log);

    [LoggerMessage(EventId = 4004, Level = LogLevel.Information, Message = "chat: listening again; catching up from the table")]
    public static partial void ChatListeningAgain(this ILogger log);

    /// <summary>Tried again every few seconds while the database is away, so the reason alone.</summary>
    [LoggerMessage(EventId = 4005, Level = LogLevel.Warning, Message = "chat: lost the database connection ({Reason}); trying again in {Delay} s")]
    public static partial void ChatDatabaseLost(this ILogger log, string reason, double delay);

    /// <summary>
    /// The reason is a plain string, so no stack trace reaches the log here.
    /// </summary>
    [LoggerMessage(EventId = 4006, Level = LogLevel.Warning, Message = "chat: lost Redis ({Reason}); reading other servers' messages from the table meanwhile")]
    public static partial void RedisLost(this ILogger log, string reason);

    [LoggerMessage(EventId = 4007, Level = LogLevel.Information, Message = "chat: Redis is back; catching up from the table")]
    public static partial void RedisBack(this ILogger log);

    [LoggerMessage(EventId = 4008, Level = LogLevel.Warning,
        Message = "chat: Redis at {Endpoint} does not answer yet; reading other servers' messages from the table meanwhile")]
    public static partial void RedisNotAnsweringYet(this ILogger log, string endpoint);

    [LoggerMessage(EventId = 4009, Level = LogLevel.Information, Message = "chat: other servers' messages come through Redis at {Endpoint}")]
    public static partial void RedisConnected(this ILogger log, string endpoint);

    [LoggerMessage(EventId = 4010, Level = LogLevel.Warning, Message = "chat: a batch was not published ({Reason}); the other servers read it from the table")]
    public static partial void BatchNotPublished(this ILogger log, string reason);

    [LoggerMessage(EventId = 4011, Level = LogLevel.Warning, Message = "chat: an unreadable publication on the chat channel ({Reason})")]
    public static partial void UnreadablePublication(this ILogger log, string reason);

    [LoggerMessage(EventId = 4012, Level = LogLevel.Warning, Message = "chat: cannot read the table ({Reason}); trying again")]
    public static partial void ChatTableNotRead(this ILogger log, string reason);

    /// <summary>
    /// Written at the end of the grain's activation, once the database matches its key, the channel
    /// has started and the newest stored date is read; an activation that fails earlier leaves no
    /// such line.
    /// </summary>
    [LoggerMessage(EventId = 4013, Level = LogLevel.Information, Message = "chat: this game server's silo now writes the chat of {Database} for the cluster")]
    public static partial void ChatWriterStarted(this ILogger log, string database);

    /// <summary>
    /// Written once per failed batch, however many servers' calls it held.
    /// </summary>
    [LoggerMessage(EventId = 4014, Level = LogLevel.Warning, Message = "chat: the cluster's writer did not store a batch ({Reason}); its servers send it again")]
    public static partial void ChatBatchNotStored(this ILogger log, string reason);
}

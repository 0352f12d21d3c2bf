/*
 * Declares the account server's log lines as extension methods on ILogger, whose bodies the
 * logging source generator writes from the attributes. Each placeholder in a message is filled
 * from the parameter of the same name, so the two must be renamed together. AccountService calls
 * them once an outcome is known, next to the matching metric.
 */
using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// The account server's log lines, events 1000 to 1099. They name accounts by number: an e-mail address, a
/// password or a token never reaches the log.
/// </summary>
internal static partial class AccountLogMessages
{
    [LoggerMessage(EventId = 1000, Level = LogLevel.Information, Message = "account {AccountId} registered")]
    public static partial void AccountRegistered(this ILogger log, int accountId);

    /// <summary>
    /// The exception has no placeholder in the message: the generator hands it to the logger as the
    /// entry's exception.
    /// </summary>
    [LoggerMessage(EventId = 1001, Level = LogLevel.Error, Message = "sign-up failed")]
    public static partial void SignUpFailed(this ILogger log, Exception error);

    /// <summary>
    /// Written only when the e-mail belongs to an account; an unknown e-mail gets the same reply
    /// but no line.
    /// </summary>
    [LoggerMessage(EventId = 1002, Level = LogLevel.Information, Message = "wrong password for account {AccountId}")]
    public static partial void WrongPassword(this ILogger log, int accountId);

    [LoggerMessage(EventId = 1003, Level = LogLevel.Information, Message = "account {AccountId} signed in with its password")]
    public static partial void SignedInWithPassword(this ILogger log, int accountId);

    [LoggerMessage(EventId = 1004, Level = LogLevel.Error, Message = "password sign-in failed")]
    public static partial void PasswordSignInFailed(this ILogger log, Exception error);

    [LoggerMessage(EventId = 1005, Level = LogLevel.Information, Message = "account {AccountId} signed in with a refresh token")]
    public static partial void SignedInWithRefreshToken(this ILogger log, int accountId);

    /// <summary>
    /// Logged after the store has reported the reuse; the call itself revokes nothing.
    /// </summary>
    [LoggerMessage(EventId = 1006, Level = LogLevel.Warning,
        Message = "a retired refresh token of account {AccountId} was presented again; its session is revoked")]
    public static partial void RefreshTokenReused(this ILogger log, int accountId);

    [LoggerMessage(EventId = 1007, Level = LogLevel.Error, Message = "refresh sign-in failed")]
    public static partial void RefreshSignInFailed(this ILogger log, Exception error);

    /// <summary>
    /// One line stands for many refusals, so only the latest address is named.
    /// </summary>
    [LoggerMessage(EventId = 1008, Level = LogLevel.Warning,
        Message = "too many password attempts: {Refused} refused since the last such line, the latest from {Address}")]
    public static partial void PasswordAttemptsRefused(this ILogger log, long refused, string address);
}

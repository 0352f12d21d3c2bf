using System.Globalization;
using System.Text.Json.Serialization;

namespace Vexhunt.Servers.Accounts;

/// <summary>Reply of both sign-in requests; the member names are the ones the game client reads.</summary>
internal sealed record SignInReply(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("refresh_token")] string RefreshToken,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("identifier")] string Identifier,
    [property: JsonPropertyName("mail")] string Mail,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("verify")] bool Verify)
{
    /// <summary>Seconds until a refused password attempt may be made again, sent as Retry-After; not part of the JSON.</summary>
    [JsonIgnore]
    public int? RetryAfter { get; init; }

    public static SignInReply Refused(string description) =>
        new("", "", description, 0, AccountReplies.NewIdentifier(), "", "refused", false);

    public static SignInReply Throttled(int seconds) => Refused(AccountReplies.TooManyAttempts(seconds)) with { RetryAfter = seconds };

    public static SignInReply Accepted(AccountRecord account, string accessToken, string refreshToken) =>
        new(accessToken, refreshToken, AccountReplies.Success, account.Id, AccountReplies.NewIdentifier(), account.Email, "ok", true);
}

/// <summary>Reply of sign-up; the client compares <see cref="Description"/> with "success".</summary>
internal sealed record SignUpReply(
    [property: JsonPropertyName("close")] bool Close,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("identifier")] string Identifier,
    [property: JsonPropertyName("verify")] bool Verify)
{
    /// <summary>Seconds until a refused password attempt may be made again, sent as Retry-After; not part of the JSON.</summary>
    [JsonIgnore]
    public int? RetryAfter { get; init; }

    public static SignUpReply Refused(string description) => new(false, description, AccountReplies.NewIdentifier(), false);

    public static SignUpReply Throttled(int seconds) => Refused(AccountReplies.TooManyAttempts(seconds)) with { RetryAfter = seconds };

    public static SignUpReply Accepted() => new(true, AccountReplies.Success, AccountReplies.NewIdentifier(), true);
}

internal static class AccountReplies
{
    public const string Success = "success";
    public const string Malformed = "Malformed request";
    public const string ServerTrouble = "Server error, please try again later";

    public static string TooManyAttempts(int seconds) =>
        $"Too many attempts, please try again in {seconds.ToString(CultureInfo.InvariantCulture)} s";

    /// <summary>Names one reply, so a player's report can be matched with the server log.</summary>
    public static string NewIdentifier() => Guid.NewGuid().ToString("N");
}

using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// The two GET endpoints of the account web API. Both always answer 200 with a JSON reply, also when too many
/// password attempts are refused: the client shows the description of a 200 reply only. A refused attempt also
/// carries Retry-After.
/// </summary>
internal static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, AccountService accounts)
    {
        routes.MapGet("/gapi/v1/register", async (HttpContext context) =>
        {
            IQueryCollection query = context.Request.Query;
            if (!TryGetSingle(query, "mail", out string? mail) || !TryGetSingle(query, "pass", out string? pass))
            {
                return Results.Json(SignUpReply.Refused(AccountReplies.Malformed));
            }
            SignUpReply reply = await accounts.RegisterAsync(mail, pass, context.Connection.RemoteIpAddress);
            return Reply(context, reply, reply.RetryAfter);
        });

        routes.MapGet("/gapi/v1/login", async (HttpContext context) =>
        {
            IQueryCollection query = context.Request.Query;
            if (query.ContainsKey("refresh_token"))
            {
                return TryGetSingle(query, "refresh_token", out string? token)
                    ? Results.Json(await accounts.SignInWithRefreshTokenAsync(token, context.Connection.RemoteIpAddress))
                    : Results.Json(SignInReply.Refused(AccountReplies.Malformed));
            }
            // The client also sends "lat" and "lon"; they carry nothing the sign-in needs.
            if (!TryGetSingle(query, "mail", out string? mail) || !TryGetSingle(query, "pass", out string? pass))
            {
                return Results.Json(SignInReply.Refused(AccountReplies.Malformed));
            }
            SignInReply reply = await accounts.SignInWithPasswordAsync(mail, pass, context.Connection.RemoteIpAddress);
            return Reply(context, reply, reply.RetryAfter);
        });
    }

    private static IResult Reply<T>(HttpContext context, T reply, int? retryAfter)
    {
        if (retryAfter is { } seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        }
        return Results.Json(reply);
    }

    /// <summary>A key given twice is refused rather than guessed at: it is what an unescaped value looks like.</summary>
    private static bool TryGetSingle(IQueryCollection query, string key, out string? value)
    {
        StringValues values = query[key];
        value = values.Count == 1 ? values[0] : null;
        return values.Count <= 1;
    }
}

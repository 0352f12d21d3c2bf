using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Password sign-ins and sign-ups limited per e-mail address and per client address. A refused attempt costs no
/// hashing and gets the endpoint's own reply, as HTTP 200: the client shows the description of a 200 reply only.
/// </summary>
internal static class PasswordAttemptLimits
{
    /// <summary>Requests that carry no password share this partition, which has no limit.</summary>
    private const string Unlimited = "";

    public static void AddTo(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(provider =>
            new RefusedAttemptsLog(provider.GetRequiredService<ILogger<RefusedAttemptsLog>>(), options.TimeProvider));
        services.AddRateLimiter(limiter =>
        {
            // The address comes first, so that a flood from one address stops before it fills the table of e-mails.
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    Partition(IsPasswordAttempt(context) ? AddressKey(context) : Unlimited, options.AttemptsPerAddress)),
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    Partition(IsPasswordAttempt(context) ? EmailKey(context.Request.Query) : Unlimited, options.AttemptsPerEmail)));
            limiter.OnRejected = RefuseAsync;
        });
    }

    private static bool IsPasswordAttempt(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<PasswordAttempt>() is not null && context.Request.Query.ContainsKey("pass");

    private static RateLimitPartition<string> Partition(string key, AttemptLimit limit) =>
        key == Unlimited
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limit.Burst,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = limit.RefillEvery,
                QueueLimit = 0,
                // The partitioned limiter refills all buckets from its one timer; a timer per bucket would cost more.
                AutoReplenishment = false,
            });

    /// <summary>The address as stored, so every spelling of it shares one limit; an address that is not valid has none here.</summary>
    private static string EmailKey(IQueryCollection query)
    {
        StringValues mail = query["mail"];
        return mail.Count == 1 && AccountInput.EmailProblem(mail[0]) is null ? AccountInput.EmailKey(mail[0]!) : Unlimited;
    }

    /// <summary>An IPv6 client holds a whole /64, so that is what one limit covers.</summary>
    private static string AddressKey(HttpContext context)
    {
        IPAddress address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static async ValueTask RefuseAsync(OnRejectedContext rejected, CancellationToken cancellationToken)
    {
        HttpContext context = rejected.HttpContext;
        int seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter)
            ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))
            : 1;
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        context.RequestServices.GetRequiredService<RefusedAttemptsLog>().Refused(AddressKey(context));
        PasswordAttempt attempt = context.GetEndpoint()!.Metadata.GetRequiredMetadata<PasswordAttempt>();
        attempt.CountRefusal(context.RequestServices.GetRequiredService<AccountMetrics>());
        object reply = attempt.Refusal($"Too many attempts, please try again in {seconds} s");
        await context.Response.WriteAsJsonAsync(reply, reply.GetType(), cancellationToken);
    }
}

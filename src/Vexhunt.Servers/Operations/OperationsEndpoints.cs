using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// What a host's monitoring asks for: /healthz (the process answers), /readyz (it can serve: 200, or 503 with
/// the reason) and /metrics in Prometheus' text format. The reason names no address; the log says what went wrong,
/// once when the server stops being ready and once when it is ready again, however often it is asked.
/// </summary>
internal static class OperationsEndpoints
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string MetricsPath = "/metrics";

    /// <summary>A database that takes longer than this to answer counts as not answering.</summary>
    private static readonly TimeSpan ProbePatience = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder routes, string serverName, CollectorRegistry registry, ReadinessProbe ready)
    {
        ILogger log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(OperationsEndpoints));
        var lastReason = new StrongBox<string?>();
        MapHealth(routes);
        routes.MapGet(ReadyPath, async (HttpContext context) =>
        {
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            patience.CancelAfter(ProbePatience);
            Unreadiness? problem;
            try
            {
                problem = await ready(patience.Token);
            }
            catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
            {
                problem = new Unreadiness($"no answer within {ProbePatience.TotalSeconds:0} s");
            }
            Report(log, serverName, lastReason, problem);
            return problem is null
                ? Results.Json(new { ready = true })
                : Results.Json(new { ready = false, reason = problem.Reason }, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
        routes.MapGet(MetricsPath, async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        });
    }

    /// <summary>
    /// /healthz alone, which the account and map servers also answer on their public ports: it says only that the
    /// process is up, costs nothing, and is how a second game on this machine finds the first one's servers.
    /// </summary>
    public static void MapHealth(IEndpointRouteBuilder routes) => routes.MapGet(HealthPath, () => Results.Json(new { healthy = true }));

    private static void Report(ILogger log, string serverName, StrongBox<string?> lastReason, Unreadiness? problem)
    {
        string? reason = problem?.Reason;
        if (Interlocked.Exchange(ref lastReason.Value, reason) == reason)
        {
            return;
        }
        if (problem is null)
        {
            log.ServerReady(serverName);
        }
        else
        {
            log.ServerNotReady(serverName, problem.Reason, problem.Detail ?? "no detail");
        }
    }
}

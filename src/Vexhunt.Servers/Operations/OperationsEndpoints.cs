using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// What a host's monitoring asks for: /healthz (the process answers), /readyz (it can serve: 200, or 503 with
/// the reason) and /metrics in Prometheus' text format.
/// </summary>
internal static class OperationsEndpoints
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string MetricsPath = "/metrics";

    /// <summary>A database that takes longer than this to answer counts as not answering.</summary>
    private static readonly TimeSpan ProbePatience = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder routes, CollectorRegistry registry, ReadinessProbe ready)
    {
        routes.MapGet(HealthPath, () => Results.Json(new { healthy = true }));
        routes.MapGet(ReadyPath, async (HttpContext context) =>
        {
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            patience.CancelAfter(ProbePatience);
            string? problem;
            try
            {
                problem = await ready(patience.Token);
            }
            catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
            {
                problem = $"no answer within {ProbePatience.TotalSeconds:0} s";
            }
            return problem is null
                ? Results.Json(new { ready = true })
                : Results.Json(new { ready = false, reason = problem }, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
        routes.MapGet(MetricsPath, async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        });
    }
}

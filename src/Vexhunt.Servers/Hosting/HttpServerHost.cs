using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Vexhunt.Servers.Hosting;

/// <summary>A small Kestrel host on one port: the account and map-data servers, and each server's admin port.</summary>
internal sealed class HttpServerHost(string serverName, WebApplication app, IPAddress address, int requestedPort) : IAsyncDisposable
{
    public int Port { get; private set; }

    public string Url => $"http://{new IPEndPoint(address, Port)}";

    /// <summary>
    /// Builds the host from an empty builder, so no configuration file or environment variable can
    /// re-enable request logging or move the listening address. Unknown paths get a JSON 404.
    /// </summary>
    public static HttpServerHost Create(string serverName, ServerOptions options, IPAddress address, int port, Action<WebApplication> mapEndpoints,
        Action<IServiceCollection>? addServices = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
            kestrel.Limits.MaxRequestHeaderCount = 32;
            kestrel.Limits.MaxRequestBodySize = 1024;
            // A socket that sends nothing is closed after the idle time-out, one that trickles its headers after the
            // headers time-out; with a cap far above the players' needs, a few such sockets cannot shut anyone out.
            kestrel.Limits.MaxConcurrentConnections = options.MaxHttpConnections;
            kestrel.Limits.KeepAliveTimeout = options.HttpIdleTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.HttpHeadersTimeout;
            kestrel.Listen(address, port);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        addServices?.Invoke(builder.Services);
        ServerLogging.Configure(builder.Logging, options.LoggerProvider);

        WebApplication app = builder.Build();
        UseForwardedAddress(app, options.TrustedProxies);
        mapEndpoints(app);
        app.MapFallback(() => Results.Json(new { verify = false, description = "Unknown endpoint" }, statusCode: StatusCodes.Status404NotFound));
        return new HttpServerHost(serverName, app, address, port);
    }

    /// <summary>
    /// Behind a proxy every request comes from the proxy's address; the player's own is in X-Forwarded-For. Only
    /// the proxies named may say so, or anyone could pick the address that limits count on.
    /// </summary>
    private static void UseForwardedAddress(WebApplication app, IReadOnlyList<IPAddress> trustedProxies)
    {
        if (trustedProxies.Count == 0)
        {
            return;
        }
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (IPAddress proxy in trustedProxies)
        {
            forwarded.KnownProxies.Add(proxy);
        }
        app.UseForwardedHeaders(forwarded);
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException ex) when (ex.InnerException is AddressInUseException)
        {
            throw new ServerStartException(
                $"{serverName}: port {requestedPort} on {address} is already in use", ex);
        }
        string bound = app.Services.GetRequiredService<IServer>().Features
            .GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        Port = new Uri(bound).Port;
    }

    /// <summary>How long a stopping server lets the requests in flight finish.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    public async Task StopAsync()
    {
        using var timeout = new CancellationTokenSource(ShutdownTimeout);
        await app.StopAsync(timeout.Token);
    }

    public ValueTask DisposeAsync() => app.DisposeAsync();
}

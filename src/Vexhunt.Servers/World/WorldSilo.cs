using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using StackExchange.Redis;
using Vexhunt.Servers.Chat;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.World;

/// <summary>
/// The silo a game server carries. Alone (the embedded default) it is its own cluster on loopback with its cells in
/// memory; with <see cref="ServerOptions.Redis"/> the game servers' silos meet through Redis, which holds the
/// membership and the cells' stored state, so a cell lives on one silo at a time and comes up on another when that
/// one dies. A cluster's game servers with a database and Redis also carry the chat's one writer in their silos,
/// with the world offered or not.
/// </summary>
internal sealed class WorldSilo : IAsyncDisposable
{
    public const string StorageName = "world";

    private readonly IHost _host;

    private WorldSilo(IHost host) => _host = host;

    public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

    /// <summary>
    /// Starts the silo. A port picked free can be taken by someone else before Orleans binds it, so a start that finds
    /// its picked port in use tries again with another.
    /// </summary>
    /// <param name="chat">What the chat's writer uses when it comes up on this silo; none where the chat is not the cluster's.</param>
    public static async Task<WorldSilo> StartAsync(ServerOptions options, ChatWriterHost? chat, CancellationToken cancellationToken)
    {
        const int Tries = 5;
        for (int attempt = 1; ; attempt++)
        {
            int siloPort = options.SiloPort == 0 ? FreePort(options.BindAddress) : options.SiloPort;
            IHost host = Build(options, chat, siloPort);
            try
            {
                await host.StartAsync(cancellationToken);
                return new WorldSilo(host);
            }
            catch (Exception ex) when (options.SiloPort == 0 && attempt < Tries && IsPortTaken(ex))
            {
                host.Dispose();
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                host.Dispose();
                throw new ServerStartException($"game server: the world's silo did not start: {ex.Message}", ex);
            }
        }
    }

    private static IHost Build(ServerOptions options, ChatWriterHost? chat, int siloPort)
    {
        var settings = new WorldSettings(options.Seed, options.RespawnTime, options.TimeProvider);
        return new HostBuilder()
            .ConfigureLogging(logging => ServerLogging.Configure(logging, options.LoggerProvider))
            .ConfigureServices(services =>
            {
                services.AddSingleton(settings);
                if (chat is not null)
                {
                    services.AddSingleton(chat);
                }
            })
            .UseOrleans(silo =>
            {
                if (options.Redis is { } redis)
                {
                    ConfigurationOptions connection = ConfigurationOptions.Parse(redis);
                    silo.UseRedisClustering(clustering => clustering.ConfigurationOptions = connection);
                    silo.AddRedisGrainStorage(StorageName, storage => storage.ConfigurationOptions = connection);
                    silo.ConfigureEndpoints(AdvertisedAddress(options.BindAddress), siloPort, gatewayPort: 0, listenOnAnyHostAddress: options.BindAddress.Equals(IPAddress.Any));
                    silo.Configure<ClusterOptions>(cluster =>
                    {
                        cluster.ClusterId = options.WorldClusterId;
                        cluster.ServiceId = options.WorldClusterId;
                    });
                    // A game server that dies is noticed within several seconds and its cells come up on the others; a
                    // busy one that answers a probe late is not taken for dead.
                    silo.Configure<ClusterMembershipOptions>(membership =>
                    {
                        membership.ProbeTimeout = TimeSpan.FromSeconds(2);
                        membership.NumMissedProbesLimit = 3;
                    });
                }
                else
                {
                    silo.UseLocalhostClustering(siloPort, gatewayPort: 0);
                    silo.AddMemoryGrainStorage(StorageName);
                }
            })
            .Build();
    }

    private static bool IsPortTaken(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        await _host.StopAsync(CancellationToken.None);
        _host.Dispose();
    }

    private static IPAddress AdvertisedAddress(IPAddress bind) =>
        !bind.Equals(IPAddress.Any) ? bind
        : Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            ?? IPAddress.Loopback;

    /// <summary>Orleans wants its port before it listens: a free one is asked of the system, as for the other embedded ports.</summary>
    private static int FreePort(IPAddress bind)
    {
        using var probe = new TcpListener(bind, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Hosting;

/// <summary>One logging set-up for all servers: our own lines, and only warnings from the framework.</summary>
internal static class ServerLogging
{
    public static void Configure(ILoggingBuilder logging, ILoggerProvider? provider)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Information);
        // The framework's request lines carry the query string, where passwords and tokens travel.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        logging.AddFilter("Orleans", LogLevel.Warning);
        // Advice about the garbage collector at every start, and a busy machine's missed heartbeats: noise to players.
        logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        logging.AddFilter("Orleans.Runtime.Watchdog", LogLevel.Error);
        logging.AddFilter("Polly", LogLevel.Warning);
        // A failed start (a port in use) is reported once, as a ServerStartException, not with a host stack trace.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (provider is null)
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
        }
        else
        {
            logging.AddProvider(provider);
        }
    }

    public static ILoggerFactory CreateFactory(ILoggerProvider? provider) =>
        LoggerFactory.Create(logging => Configure(logging, provider));
}

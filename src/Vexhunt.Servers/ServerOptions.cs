using System.Net;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers;

/// <summary>Settings shared by the account, map-data and game servers.</summary>
public sealed record ServerOptions
{
    public const double DefaultLatitude = 46.4983;
    public const double DefaultLongitude = 11.3548;
    public const int DefaultPasswordIterations = 600_000;
    public const int DefaultMaxGameClients = 200;
    public const int DefaultMaxGameLinksPerAccount = 2;
    public const int DefaultMaxWaitingGameConnections = 128;
    public const int DefaultMaxWaitingGameConnectionsPerAddress = 16;
    public const int DefaultRespawnSeconds = 600;
    public const string DefaultWorldClusterId = "vexhunt";
    public const int DefaultPasswordHashingQueueLength = 32;
    public static readonly AttemptLimit DefaultAttemptsPerEmailAndAddress = new(Burst: 5, RefillEvery: TimeSpan.FromSeconds(12));
    public static readonly AttemptLimit DefaultAttemptsPerEmail = new(Burst: 100, RefillEvery: TimeSpan.FromSeconds(3));
    public static readonly AttemptLimit DefaultAttemptsPerAddress = new(Burst: 20, RefillEvery: TimeSpan.FromSeconds(3));
    public static readonly int DefaultPasswordHashingThreads = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Holds the account database and the token signing key.</summary>
    public required string DataDirectory { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>0 lets the system choose; the bound port is reported by the running server.</summary>
    public int AccountPort { get; init; } = 8081;
    public int MapPort { get; init; } = 8080;
    public int GamePort { get; init; } = 8082;

    /// <summary>
    /// A PostgreSQL connection string shared by the servers of a cluster: accounts, the signing key and the
    /// chat log live there instead of the data folder and memory. Absent for the embedded default.
    /// </summary>
    public string? DatabaseConnection { get; init; }

    /// <summary>How long and how many chat posts a cluster's game server keeps while its database does not answer.</summary>
    internal Chat.PostgresChatWriter.Outage ChatOutage { get; init; } = Chat.PostgresChatWriter.Outage.Default;

    /// <summary>An OpenStreetMap file to serve (XML, or .osm.pbf read through osmium-tool); without one a generated city is served.</summary>
    public string? MapFile { get; init; }

    /// <summary>
    /// A PostgreSQL connection string of a PostGIS database that osm2pgsql filled with map-ways.lua; the map
    /// server then reads each square from it and keeps no map in memory. Takes the place of MapFile.
    /// </summary>
    public string? MapDatabase { get; init; }

    /// <summary>Centre of the generated city.</summary>
    public double StartLatitude { get; init; } = DefaultLatitude;
    public double StartLongitude { get; init; } = DefaultLongitude;
    public int Seed { get; init; } = 1;

    /// <summary>PBKDF2 work factor for new password hashes; only tests should lower it.</summary>
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;

    /// <summary>Signed-in players (connections still to sign in never count here); a cluster raises it along with the file-handle limit.</summary>
    public int MaxGameClients { get; init; } = DefaultMaxGameClients;

    /// <summary>Links one account holds on one game server; a newer one closes that account's oldest.</summary>
    public int MaxGameLinksPerAccount { get; init; } = DefaultMaxGameLinksPerAccount;

    /// <summary>
    /// Admin ports: each server's /healthz, /readyz and /metrics on a port of its own, on <see cref="AdminBindAddress"/>
    /// (the public ports serve neither); none when null, 0 lets the system choose.
    /// </summary>
    public int? AccountAdminPort { get; init; }
    public int? MapAdminPort { get; init; }
    public int? GameHealthPort { get; init; }

    /// <summary>Where the admin ports listen: loopback unless a monitoring host or a proxy elsewhere must reach them.</summary>
    public IPAddress AdminBindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>How long a stopping game server waits for its players' links to end and its stores to finish.</summary>
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Open connections each web server holds at most. Far above what players need, so that idle sockets,
    /// which the time-outs below close, cannot take every place.
    /// </summary>
    public int MaxHttpConnections { get; init; } = 5_000;

    /// <summary>How long a web connection may sit without a request, before its first one or between two.</summary>
    public TimeSpan HttpIdleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a client may take to send a request's headers once it has begun.</summary>
    public TimeSpan HttpHeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Proxies (HAProxy in a cluster) whose X-Forwarded-For header names the client of a web request.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// Password sign-ins and sign-ups for one e-mail address from one client address: a guesser spends its own,
    /// never the owner's. A sign-in with the right password gives its attempt back.
    /// </summary>
    public AttemptLimit AttemptsPerEmailAndAddress { get; init; } = DefaultAttemptsPerEmailAndAddress;

    /// <summary>
    /// Password sign-ins for one e-mail address from all the client addresses that have not signed in to it within
    /// a session's lifetime together: a ceiling for guessing from many addresses, far above what one address may.
    /// </summary>
    public AttemptLimit AttemptsPerEmail { get; init; } = DefaultAttemptsPerEmail;

    /// <summary>
    /// Password sign-ins and sign-ups from one client address (an IPv6 client by its /64). Every player of the
    /// embedded servers comes from the loopback address; this leaves them room.
    /// </summary>
    public AttemptLimit AttemptsPerAddress { get; init; } = DefaultAttemptsPerAddress;

    /// <summary>Threads of their own that hash passwords, so sign-ins never hold the threads that serve maps.</summary>
    public int PasswordHashingThreads { get; init; } = DefaultPasswordHashingThreads;

    /// <summary>
    /// Passwords waiting for a hashing thread, shared fairly between networks (an IPv4 /24, an IPv6 /48); beyond
    /// this a sign-in is told to try again shortly.
    /// </summary>
    public int PasswordHashingQueueLength { get; init; } = DefaultPasswordHashingQueueLength;

    /// <summary>
    /// Game connections that have not signed in yet, in all and from one address. A newcomer beyond them takes
    /// the place of the oldest one that has sent nothing.
    /// </summary>
    public int MaxWaitingGameConnections { get; init; } = DefaultMaxWaitingGameConnections;
    public int MaxWaitingGameConnectionsPerAddress { get; init; } = DefaultMaxWaitingGameConnectionsPerAddress;

    /// <summary>Chat messages a player may post at once; beyond it, <see cref="ChatMessagesPerSecond"/>. Faster ones are dropped.</summary>
    public int ChatBurst { get; init; } = 10;
    public double ChatMessagesPerSecond { get; init; } = 2;

    /// <summary>Whether the game server offers the shared world; without it every game places its own creatures.</summary>
    public bool WorldOffered { get; init; } = true;

    /// <summary>How long a destroyed creature stays away before a new one stands in its place.</summary>
    public TimeSpan RespawnTime { get; init; } = TimeSpan.FromSeconds(DefaultRespawnSeconds);

    /// <summary>
    /// HOST:PORT of the Redis server a cluster's game servers share: their world's silos meet there and its cells keep
    /// their state there, and with a DatabaseConnection the silos carry the cluster's one chat writer, which publishes
    /// each stored batch to every game server through its pub/sub (without Redis, each server stores its own and the
    /// others hear of it through PostgreSQL's LISTEN/NOTIFY). Absent for the embedded default: one silo of its own,
    /// cells in memory.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>The name the silos of one world meet under in Redis; several worlds can share one Redis.</summary>
    public string WorldClusterId { get; init; } = DefaultWorldClusterId;

    /// <summary>The port the silo talks to other silos on; 0 lets the system choose.</summary>
    public int SiloPort { get; init; }

    /// <summary>How long an account request waits for a database locked by another writer.</summary>
    public TimeSpan DatabaseBusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the servers log; the console when absent. The framework's request logging stays off either way.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}

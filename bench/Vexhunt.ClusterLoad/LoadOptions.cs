using System.Globalization;

namespace Vexhunt.ClusterLoad;

/// <summary>What one load run does; every count and time is bounded.</summary>
internal sealed record LoadOptions
{
    public required Uri AccountServer { get; init; }
    /// <summary>Game servers (or the proxy in front of them) as host:port; players are dealt out in turn.</summary>
    public required IReadOnlyList<(string Host, int Port)> Games { get; init; }
    public int Players { get; init; } = 1000;
    /// <summary>Players share accounts; the chat rate limit is per account, so keep players per account low.</summary>
    public int Accounts { get; init; } = 400;
    public int ConnectsPerSecond { get; init; } = 500;
    public TimeSpan Measure { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Players that read every chat list to time the messages in it; the others only count lines.</summary>
    public int Observers { get; init; } = 40;
    /// <summary>Server processes to report CPU and memory for, as name=pid.</summary>
    public IReadOnlyList<(string Name, int Pid)> Watched { get; init; } = [];
    public string Label { get; init; } = "run";
    /// <summary>Players walk the shared world (a position a second, a shot every 20 s) instead of chatting; each has an account of its own.</summary>
    public bool World { get; init; }
    /// <summary>The side of the square around the city's centre that the walkers start and stay in.</summary>
    public double AreaMetres { get; init; } = 5_000;
    public double Latitude { get; init; } = 46.4983;
    public double Longitude { get; init; } = 11.3548;

    public const int MaxPlayers = 20_000;
    public static readonly TimeSpan MaxMeasure = TimeSpan.FromMinutes(10);

    public static LoadOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            values[args[i].TrimStart('-')] = args[i + 1];
        }
        string Get(string name) => values.TryGetValue(name, out string? value) ? value : throw new ArgumentException($"--{name} is required");
        int Int(string name, int fallback) => values.TryGetValue(name, out string? value) ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;
        var options = new LoadOptions
        {
            AccountServer = new Uri(Get("account")),
            Games = Get("game").Split(',').Select(target => target.Split(':'))
                .Select(parts => (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture))).ToList(),
            Players = Math.Clamp(Int("players", 1000), 1, MaxPlayers),
            Accounts = Math.Max(1, Int("accounts", 400)),
            ConnectsPerSecond = Math.Max(1, Int("connects-per-second", 500)),
            Measure = TimeSpan.FromSeconds(Math.Clamp(Int("seconds", 60), 5, (int)MaxMeasure.TotalSeconds)),
            Observers = Math.Max(1, Int("observers", 40)),
            Label = values.GetValueOrDefault("label", "run"),
            World = Int("world", 0) == 1,
            AreaMetres = Math.Clamp(Int("area-m", 5_000), 100, 50_000),
            Watched = values.TryGetValue("watch", out string? watch)
                ? watch.Split(',', StringSplitOptions.RemoveEmptyEntries)
                    .Select(pair => pair.Split('='))
                    .Select(pair => (pair[0], int.Parse(pair[1], CultureInfo.InvariantCulture))).ToList()
                : [],
        };
        if (options.World)
        {
            options = options with { Accounts = options.Players };
        }
        if (options.Games.Any(game => game.Host is not ("127.0.0.1" or "::1" or "localhost")) || !options.AccountServer.IsLoopback)
        {
            throw new ArgumentException("load runs stay on loopback");
        }
        return options;
    }
}

namespace Vexhunt.Game.Content;

/// <summary>Values given on the command line; each one that is set takes the place of the stored value.</summary>
public sealed record SettingsOverrides
{
    /// <summary>Address of the account and game servers, for the network setup in use.</summary>
    public string? ServerIp { get; init; }

    public int? HttpPort { get; init; }

    public int? TcpPort { get; init; }

    /// <summary>Template of the map request, with the placeholders {0} to {3}.</summary>
    public string? MapUrl { get; init; }

    public float? Latitude { get; init; }

    public float? Longitude { get; init; }

    public int? Seed { get; init; }
}

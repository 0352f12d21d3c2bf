namespace Vexhunt.Game.Net;

/// <summary>
/// The shared world's lines as the game reads them from the server: the creatures of a watched cell, its end, a
/// creature born or gone, the answer to a shot, and the players around.
/// </summary>
public abstract record WorldLine
{
    /// <summary>The command words of the lines the server sends about its world.</summary>
    public static readonly IReadOnlySet<string> Commands = new HashSet<string>(StringComparer.Ordinal)
    {
        "cell", "drop", "born", "gone", "shot", "near",
    };
}

/// <summary>A creature as the server places it, in degrees; <paramref name="WireId"/> is its identifier exactly as sent.</summary>
public sealed record WorldMob(Guid Id, string WireId, double Lat, double Lon, int Type, string Name, float Health, float Max);

/// <summary>Another player near this one, at a position the server has rounded.</summary>
public sealed record WorldPlayer(string Handle, double Lat, double Lon);

public enum ShotResult
{
    Hit,
    Destroyed,
    Gone,
    Refused,
}

/// <summary>A cell came into the player's watch with everything alive in it.</summary>
public sealed record CellLine(string Cell, IReadOnlyList<WorldMob> Mobs) : WorldLine;

/// <summary>A cell left the player's watch.</summary>
public sealed record DropLine(string Cell) : WorldLine;

/// <summary>A creature came back in a watched cell.</summary>
public sealed record BornLine(string Cell, WorldMob Mob) : WorldLine;

/// <summary>A creature of a watched cell was destroyed, by anyone.</summary>
public sealed record GoneLine(string Cell, Guid Id) : WorldLine;

/// <summary>The answer to one shot: the health left after a hit, or why it was refused.</summary>
public sealed record ShotAnswerLine(Guid Id, ShotResult Result, float Health, string Reason) : WorldLine;

/// <summary>The other players within reach of the server's list, this one never among them.</summary>
public sealed record NearLine(IReadOnlyList<WorldPlayer> Players) : WorldLine;

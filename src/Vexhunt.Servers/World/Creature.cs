namespace Vexhunt.Servers.World;

/// <summary>One creature as a cell holds it and the wire's MOB object carries it.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record Creature(
    [property: Id(0)] string Id,
    [property: Id(1)] int Slot,
    [property: Id(2)] double Latitude,
    [property: Id(3)] double Longitude,
    [property: Id(4)] int Type,
    [property: Id(5)] string Name,
    [property: Id(6)] double Health,
    [property: Id(7)] double MaxHealth);

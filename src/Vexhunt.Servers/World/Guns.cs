namespace Vexhunt.Servers.World;

/// <summary>The guns the server knows by name: how much health a shot takes and how long the gun takes to charge.</summary>
internal static class Guns
{
    /// <summary>Links are jittery: a shot this much sooner than the full charge still counts.</summary>
    public const double ChargeTolerance = 0.1;

    private static readonly Dictionary<string, (double Damage, TimeSpan Charge)> ByName = new(StringComparer.Ordinal)
    {
        ["ELTROD TX"] = (0.25, TimeSpan.FromSeconds(1)),
        ["TURBULENT A270"] = (0.5, TimeSpan.FromSeconds(6)),
        ["ROTOR KVM4 MOD"] = (0.75, TimeSpan.FromSeconds(6)),
    };

    public static bool TryFind(string name, out double damage, out TimeSpan charge)
    {
        bool known = ByName.TryGetValue(name, out (double Damage, TimeSpan Charge) gun);
        damage = gun.Damage;
        charge = gun.Charge * (1 - ChargeTolerance);
        return known;
    }
}

using System.Globalization;

namespace Vexhunt.Servers;

/// <summary>A token bucket: <paramref name="Burst"/> attempts at once, then one more each <paramref name="RefillEvery"/>.</summary>
public sealed record AttemptLimit(int Burst, TimeSpan RefillEvery)
{
    /// <summary>BURST/SECONDS, as the command line takes it.</summary>
    public override string ToString() => $"{Burst}/{RefillEvery.TotalSeconds.ToString(CultureInfo.InvariantCulture)}";
}

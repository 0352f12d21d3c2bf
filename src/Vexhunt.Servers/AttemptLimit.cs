namespace Vexhunt.Servers;

/// <summary>A token bucket: <paramref name="Burst"/> attempts at once, then one more each <paramref name="RefillEvery"/>.</summary>
public sealed record AttemptLimit(int Burst, TimeSpan RefillEvery);

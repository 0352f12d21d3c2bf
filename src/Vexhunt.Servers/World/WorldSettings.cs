namespace Vexhunt.Servers.World;

/// <summary>What every cell of one world shares: the seed its creatures are drawn from and how long a destroyed one stays away.</summary>
internal sealed record WorldSettings(int Seed, TimeSpan RespawnTime, TimeProvider Time);

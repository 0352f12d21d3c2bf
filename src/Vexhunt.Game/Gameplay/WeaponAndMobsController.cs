namespace Vexhunt.Game.Gameplay;

/// <summary>Places the creatures, keeps the selection in reach and carries out shots.</summary>
public sealed class WeaponAndMobsController
{
    public void Init(object[] values)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}

using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Gameplay;

/// <summary>The record of one creature; the all-zero value means that no creature is selected.</summary>
public struct MobData
{
    public Guid Guid;
    public string? Name;
    public float Health;
    public float MaxHealth;
    public bool Selected;
    public int MobType;
    public GameObject? MobView;
}

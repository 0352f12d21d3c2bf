namespace Vexhunt.Game.Gameplay;

/// <summary>Runs the player's energy economy and reacts to the item events of the display.</summary>
public sealed class GameMechanicsTest
{
    public void Init(object[] values)
    {
    }

    public void Start()
    {
    }

    public void Dispose()
    {
    }
}

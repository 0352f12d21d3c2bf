using System.Collections;
using Vexhunt.Engine.Routines;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Gameplay;

/// <summary>Runs a linked action once, two seconds after its first frame: shot effects remove themselves with it.</summary>
public sealed class ShotTempComponent : Component
{
    private const float Lifetime = 2f;

    private Action? _action;

    public void Link(Action action) => _action = action;

    protected override void Start() => StartRoutine(RunLater(), nameof(ShotTempComponent));

    private IEnumerator RunLater()
    {
        yield return new WaitForSeconds(Lifetime);
        _action?.Invoke();
    }
}

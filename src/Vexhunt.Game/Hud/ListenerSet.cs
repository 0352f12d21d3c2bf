using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Hud;

/// <summary>Listeners a view attached to widgets it does not own, so that it can take exactly those off again.</summary>
public sealed class ListenerSet
{
    private readonly List<Action> _detach = new();

    public void Add(UIEvent target, Action listener)
    {
        target.AddListener(listener);
        _detach.Add(() => target.RemoveListener(listener));
    }

    public void Add<T>(UIEvent<T> target, Action<T> listener)
    {
        target.AddListener(listener);
        _detach.Add(() => target.RemoveListener(listener));
    }

    public void DetachAll()
    {
        foreach (var detach in _detach)
        {
            detach();
        }
        _detach.Clear();
    }
}

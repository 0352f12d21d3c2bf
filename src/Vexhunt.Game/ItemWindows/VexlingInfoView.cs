using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The panel that follows the selected creature on screen.</summary>
public class VexlingInfoView : Component
{
    public void Show(object[] values)
    {
    }

    public void UpdateView(Gameplay.MobData mobDataSelected, System.Numerics.Vector3 windowPosition)
    {
    }

    public void Hide()
    {
    }
}

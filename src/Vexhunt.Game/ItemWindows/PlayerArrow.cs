using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The player marker with its hunting ray.</summary>
public class PlayerArrow : Component
{
    public GameObject? huntingRay;

    public void Show(object[] values) => huntingRay?.SetActive(true);

    public void Hide() => huntingRay?.SetActive(false);

    public void UpdateRay(float distance)
    {
    }
}

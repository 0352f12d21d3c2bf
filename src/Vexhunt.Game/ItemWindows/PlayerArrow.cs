using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>
/// The player marker with its hunting ray. The ray is one unit long along the marker's forward axis and is scaled
/// uniformly by the distance to the target, so it reaches the creature the marker faces.
/// </summary>
public class PlayerArrow : Component
{
    public GameObject huntingRay = null!;

    public void Show(object[] values) => huntingRay.SetActive(true);

    public void Hide() => huntingRay.SetActive(false);

    public void UpdateRay(float distance)
    {
        if (huntingRay.activeSelf)
        {
            huntingRay.transform.localScale = Vector3.One * distance;
        }
    }

    protected override void Start() => Hide();
}

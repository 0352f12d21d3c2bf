using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.ItemWindows;

/// <summary>Builds the target panel part of the heads-up display.</summary>
public static class VexlingInfoTemplate
{
    public static VexlingInfoView Build(Transform parent)
    {
        var go = new GameObject("VexlingInfoView", parent);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<VexlingInfoView>();
    }
}

using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Net;

/// <summary>Builds the chat panel part of the heads-up display.</summary>
public static class ChatPanelTemplate
{
    public static DownChatView Build(Transform parent)
    {
        var go = new GameObject("DownChatView", parent);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<DownChatView>();
    }
}

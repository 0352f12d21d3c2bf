using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Net;

/// <summary>The chat panel of the heads-up display.</summary>
public class DownChatView : Component
{
    public void Show(object[] values)
    {
    }

    public void Hide()
    {
    }

    public void ReceivedChatMessage(byte[] json)
    {
    }
}

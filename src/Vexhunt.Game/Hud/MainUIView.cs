using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Hud;

/// <summary>The heads-up display of the game scene.</summary>
public class MainUIView : Component
{
    public void Show(object[] values)
    {
    }

    public void Hide()
    {
    }

    public void MenuButtonEvent(int selected)
    {
    }

    public void ChatButtonEvent()
    {
    }
}

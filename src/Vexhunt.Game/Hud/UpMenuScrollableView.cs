using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Hud;

/// <summary>The top item menu carousel.</summary>
public class UpMenuScrollableView : Component
{
}

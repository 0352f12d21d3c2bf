using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Account;

/// <summary>The account screen: the sign-in and sign-up forms and the wait label.</summary>
public class AuthUIView : Component
{
}

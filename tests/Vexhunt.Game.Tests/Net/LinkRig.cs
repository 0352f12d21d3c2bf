using Vexhunt.Game.Account;
using Vexhunt.Game.Core;
using Vexhunt.Game.Net;
using Vexhunt.Game.Tests.Account;

namespace Vexhunt.Game.Tests.Net;

/// <summary>The composed services with their link pointed at a fake game server (or a proxy in front of it).</summary>
internal static class LinkRig
{
    public static AccountRig To(int port, Action<NetworkData>? configure = null) => new(data =>
    {
        data.ReleaseSetup.PortTCP = port;
        configure?.Invoke(data);
    });

    public static void Connect(this AccountRig rig, string accessToken) => rig.Tcp.Connect(Auth.TcpAuthLine(accessToken));

    public static void WaitForGameScene(this AccountRig rig) =>
        rig.WaitFor(() => rig.StateMachine.MainState == StateMachine.GameState.GameScene, "the game scene");

    /// <summary>A stopped link brings the game back to the main menu (through TCP_Disconnected).</summary>
    public static void WaitForDisconnect(this AccountRig rig) =>
        rig.WaitFor(() => rig.StateMachine.MainState == StateMachine.GameState.MainMenu_Auth, "the link to stop");

    /// <summary>Ticks the game scene every frame while it is the main state, after the link, as the bootstrap does.</summary>
    public static void PlayGameScene(this AccountRig rig) =>
        new Engine.Scene.GameObject("GameSceneTick").AddComponent(new FrameTick(() =>
        {
            if (rig.StateMachine.MainState == StateMachine.GameState.GameScene)
            {
                rig.GameScene.Update();
            }
        }));

    public static IReadOnlyList<string> LinkErrors(this AccountRig rig) =>
        rig.Log.Errors.Where(line => line.StartsWith("ERROR [NetworkTCP]:", StringComparison.Ordinal)).ToList();

    public static int DisconnectCount(this AccountRig rig) =>
        rig.Log.Lines.Count(line => line == "LOG [StateMachine]: Changed network state: TCP_Disconnected.");
}

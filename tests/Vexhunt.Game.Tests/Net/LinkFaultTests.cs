/*
 * Runs the game's link through FaultProxy to a FakeGameServer and checks what the player ends up
 * with: the game scene, or one clean disconnect. LinkRig is the game side and connects to the
 * proxy's port, so server answers can be delayed, cut up, stalled or reset while client data
 * passes unchanged. Proxy settings are read for each piece, which lets a test enter the game
 * normally and spoil the traffic afterwards.
 */
using System.Text;
using Vexhunt.Game.Core;

namespace Vexhunt.Game.Tests.Net;

/// <summary>The link behind a proxy that spoils what the server sends.</summary>
[Collection(GameServerLinkCollection.Name)]
public class LinkFaultTests
{
    /// <summary>
    /// Must stay well below the receive time-outs used here, or a healthy link would be dropped
    /// between two pong lines.
    /// </summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// With 100 ms of delay the answer arrives well inside 1500 ms. With 700 ms nothing arrives
    /// within 250 ms, and the pong lines cannot help because the proxy delays them too.
    /// </summary>
    [Theory]
    [InlineData(100, 1500, true)]
    [InlineData(700, 250, false)]
    public void A_late_answer_is_accepted_only_within_the_receive_time_out(int delayMs, int receiveTimeoutMs, bool accepted)
    {
        using var server = new FakeGameServer(FakeGameServer.AnsweringAndAlive(FakeGameServer.Verified, KeepAlive));
        using var proxy = new FaultProxy(server.Port) { Delay = TimeSpan.FromMilliseconds(delayMs) };
        using var rig = LinkRig.To(proxy.Port, data => data.ReceiveTimeout = receiveTimeoutMs);

        rig.Connect("tok");

        if (accepted)
        {
            rig.WaitForGameScene();
            Assert.Empty(rig.LinkErrors());
        }
        else
        {
            rig.WaitForDisconnect();
            Assert.DoesNotContain("LOG [StateMachine]: Changed main state: GameScene.", rig.Log.Lines);
        }
    }

    [Fact]
    public void An_answer_that_arrives_in_one_byte_pieces_is_pieced_together_and_enters()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(FakeGameServer.Verified));
        using var proxy = new FaultProxy(server.Port) { OneBytePieces = true };
        using var rig = LinkRig.To(proxy.Port);

        rig.Connect("tok");
        rig.WaitForGameScene();

        Assert.Empty(rig.LinkErrors());
    }

    [Fact]
    public void Chat_lines_cut_into_one_byte_pieces_still_arrive_whole_and_in_order()
    {
        var lines = Enumerable.Range(0, 12).Select(i => "{\"messages\":[{\"date\":" + i + ",\"userid\":" + i + ",\"message\":\"m" + i + "\"}]}").ToArray();
        // Holds the chat lines back until the player is in the game and the proxy is switched to
        // one-byte pieces.
        var go = new TaskCompletionSource();
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.WriteAsync(FakeGameServer.Verified);
            await go.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // A pong line follows each chat line, so the reader must split on newlines and keep
            // pongs away from the chat listener.
            await session.WriteAsync(string.Concat(lines.Select(line => "chat" + line + "\npong\n")));
            await session.CollectAsync();
        });
        using var proxy = new FaultProxy(server.Port);
        using var rig = LinkRig.To(proxy.Port);
        var received = new List<string>();
        rig.Tcp.Lines.AddChatListener(json => received.Add(Encoding.UTF8.GetString(json)));
        rig.Connect("tok");
        rig.WaitForGameScene();

        // Set before the server is released, so that the chat bytes are all cut up.
        proxy.OneBytePieces = true;
        go.SetResult();
        // The lines come to over 700 bytes and the proxy pauses after each one, hence the generous
        // frame limit.
        rig.WaitFor(() => received.Count == lines.Length, "every chat line", maxFrames: 5000);

        Assert.Equal(lines, received);
        Assert.DoesNotContain(rig.Log.Lines, line => line.StartsWith("WARN ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_falls_silent_ends_the_link_at_the_receive_time_out()
    {
        using var server = new FakeGameServer(FakeGameServer.AnsweringAndAlive(FakeGameServer.Verified, KeepAlive));
        using var proxy = new FaultProxy(server.Port);
        using var rig = LinkRig.To(proxy.Port, data => data.ReceiveTimeout = 300);
        rig.Connect("tok");
        rig.WaitForGameScene();
        // The condition is never true, so this just runs 100 frames at 5 ms, about 500 ms. That
        // outlasts the 300 ms time-out and shows that pong lines keep the link up.
        rig.Host.RunUntil(() => false, maxFrames: 100, sleepMs: 5);
        Assert.Equal(StateMachine.GameState.GameScene, rig.StateMachine.MainState);

        // The sockets stay open and only the server's bytes stop, so it takes the receive time-out
        // to end the link.
        proxy.Stalled = true;
        rig.WaitForDisconnect();

        Assert.Single(rig.LinkErrors());
    }

    [Fact]
    public void A_reset_connection_disconnects_the_player_once_even_after_the_next_ping_time()
    {
        using var server = new FakeGameServer(FakeGameServer.Answering(FakeGameServer.Verified));
        using var proxy = new FaultProxy(server.Port);
        using var rig = LinkRig.To(proxy.Port);
        rig.Connect("tok");
        rig.WaitForGameScene();

        proxy.ResetAll();
        rig.WaitForDisconnect();
        // Keeps running for about 2.5 seconds after the disconnect, so that a later ping on the
        // dead link would show up as a second disconnect or error.
        rig.Host.RunUntil(() => false, maxFrames: 500, sleepMs: 5);

        Assert.Equal(1, rig.DisconnectCount());
        Assert.Single(rig.LinkErrors());
        Assert.Equal(StateMachine.GameState.MainMenu_Auth, rig.StateMachine.MainState);
    }
}

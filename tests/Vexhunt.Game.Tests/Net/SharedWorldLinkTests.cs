/*
 * Plays the link, the game scene and the shooting together against a server script that runs at
 * the same time as the test body. The two meet through what they wait for: the script holds back
 * its creatures until a move line arrives and holds back the shot's result until a shot line
 * arrives, while the test waits for the creatures before it shoots. EnterGameScene prepares the
 * client side, LineStarting and WriteInPieces the server side. The second test sends answers
 * without a valid offer and expects pings alone.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Tests.Account;
using Vexhunt.Game.Tests.Gameplay;
using static Vexhunt.Game.Tests.Gameplay.SharedWorldRig;

namespace Vexhunt.Game.Tests.Net;

/// <summary>
/// The whole game scene over a real link to a scripted server: the auth answer's world member decides whether the
/// game takes the server's creatures or places its own, and what the server sends arrives in pieces, with members,
/// commands and lines the game does not know among it.
/// </summary>
[Collection(GameServerLinkCollection.Name)]
public sealed class SharedWorldLinkTests
{
    /// <summary>
    /// Close gets the small offset (0.0004, 0) and is the creature shot at; Away, at (0.003,
    /// -0.004), must still be there afterwards.
    /// </summary>
    private static readonly Guid Close = Guid.Parse("6f1c2b9e-7a55-4a0b-9d3e-2c1b0a998877");
    private static readonly Guid Away = Guid.Parse("a1b2c3d4-e5f6-4a7b-8c9d-0e1f2a3b4c5d");

    [Fact]
    public void A_server_that_offers_its_world_gets_the_position_and_shots_and_gives_the_creatures_and_players()
    {
        // The server script fills this queue from its own task while the test thread reads it, so
        // it has to be a concurrent collection.
        var received = new ConcurrentQueue<string>();
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            await session.WriteAsync(NetworkTCPTests.LengthPrefixed("{\"verify\":true,\"description\":\"shared\",\"world\":1}"));
            received.Enqueue(await LineStarting(session, "move"));
            // Valid lines are mixed with an unknown command, an unknown glow member and a cell
            // line whose JSON breaks off. The near line comes last on purpose: its marker can
            // appear only if reading went on after the broken line.
            var stream = "wxyz{\"new\":true}\n"
                + CellLine(Cell, Mob(Close, 0.0004, 0, extra: ",\"glow\":[1,2]"), Mob(Away, 0.003, -0.004, type: 0))
                + "cell{\"cell\":\n"
                + "near{\"players\":[{\"handle\":\"amber-otter-17\",\"lat\":46.4986,\"lon\":11.3551,\"seen\":3}],\"v\":2}\n";
            await WriteInPieces(session, Encoding.UTF8.GetBytes(stream), 7);
            var shot = await LineStarting(session, "shot");
            received.Enqueue(shot);
            await session.WriteAsync($"shot{{\"id\":\"{Close}\",\"result\":\"destroyed\"}}\ngone{{\"cell\":\"{Cell}\",\"id\":\"{Close}\"}}\n");
            await Task.WhenAny(session.CollectAsync(), session.KeepAliveAsync(TimeSpan.FromSeconds(1)));
        });
        using var rig = EnterGameScene(server);
        rig.WaitFor(() => rig.GameScene.Creatures.Mobs.Count == 2 && rig.GameScene.Shared!.NearMarkers.Count == 1, "the server's creatures and player");

        Assert.True(rig.Tcp.WorldOffered);
        // This has to be checked before Shoot, while the move line is the sole entry. The odd
        // decimals come from the float coordinates that EnterGameScene gives the device.
        Assert.Equal("move{\"lat\":46.4982986,\"lon\":11.3548002,\"hidden\":false}", received.Single());
        // Both sides are sorted because the dictionary of creatures promises no order.
        Assert.Equal(new[] { Away, Close }.Order(), rig.GameScene.Creatures.Mobs.Values.Select(m => m.Guid).Order());
        Assert.Equal("amber-otter-17", rig.GameScene.Shared!.NearMarkers.Single().label!.Text);
        Assert.Contains(rig.Log.Lines, line => line.Contains("Unknown line from the server: wxyz", StringComparison.Ordinal));
        Assert.Single(rig.Log.Lines, line => line.Contains("Dropped a \"cell\" line from the server", StringComparison.Ordinal));

        // The creatures are keyed by their scene object, so the server's id is matched on the
        // value and the key is handed on to be selected.
        Shoot(rig, rig.GameScene.Creatures.Mobs.Single(m => m.Value.Guid == Close).Key);
        rig.WaitFor(() => rig.GameScene.Creatures.Mobs.Count == 1, "the creature's destruction");

        Assert.Equal($"shot{{\"id\":\"{Close}\",\"gun\":\"ELTROD TX\"}}", received.Last());
        Assert.Equal(Away, rig.GameScene.Creatures.Mobs.Values.Single().Guid);
        Assert.Empty(rig.LinkErrors());
        Assert.Equal(StateMachine.GameState.GameScene, rig.StateMachine.MainState);
    }

    /// <summary>
    /// Only the JSON number 1 is an offer. The cases cover a missing member, the string "1", the
    /// number 2, true, null and a name that is one letter off.
    /// </summary>
    public static TheoryData<string> AnswersWithoutTheOffer => new()
    {
        "auth{\"verify\":true}",
        "{\"verify\":true}",
        "{\"verify\":true,\"world\":\"1\"}",
        "{\"verify\":true,\"world\":2}",
        "{\"verify\":true,\"world\":true}",
        "{\"verify\":true,\"world\":null}",
        "{\"verify\":true,\"worlds\":1}",
    };

    [Theory]
    [MemberData(nameof(AnswersWithoutTheOffer))]
    public void A_server_without_the_offer_gets_todays_game(string answer)
    {
        using var server = new FakeGameServer(async session =>
        {
            await session.ReadAuthAsync();
            // The case that starts with auth goes out as it stands, and the rest get a length
            // prefix, so a missing offer is tried in both answer forms.
            await session.WriteAsync(answer.StartsWith("auth", StringComparison.Ordinal)
                ? Encoding.UTF8.GetBytes(answer)
                : NetworkTCPTests.LengthPrefixed(answer));
            await Task.WhenAny(session.CollectAsync(), session.KeepAliveAsync(TimeSpan.FromSeconds(1)));
        });
        using var rig = EnterGameScene(server);
        // The first keep-alive comes two seconds after the answer: the game had that long to say anything else.
        rig.WaitFor(() => server.Sessions[0].Lines.Contains("ping"), "the first keep-alive", maxFrames: 4000);

        Assert.False(rig.Tcp.WorldOffered);
        Assert.Null(rig.GameScene.Shared);
        // A creature at FirstPosition shows that the game placed its own. The check after it shows
        // that no move or shot line went to a server that did not ask for them.
        Assert.Contains(rig.GameScene.Creatures.Mobs.Keys, view => view.transform.position == VexlingPlacement.FirstPosition);
        Assert.All(server.Sessions[0].Lines, line => Assert.Equal("ping", line));
    }

    /// <summary>The device at the origin, the link to the server, and the game scene ticked once it is entered.</summary>
    private static AccountRig EnterGameScene(FakeGameServer server)
    {
        // The location and the scene tick are in place before Connect, so the first frame in the
        // game scene already has a position to send. The caller owns the returned rig and disposes
        // it.
        var rig = LinkRig.To(server.Port);
        rig.Host.Location = new ScriptedLocationService { LastData = new LocationData((float)OriginLat, (float)OriginLon) };
        rig.PlayGameScene();
        rig.Connect("tok");
        rig.WaitForGameScene();
        return rig;
    }

    /// <summary>Selects the creature, takes the first gun of the inventory and fires with a full capacitor.</summary>
    private static void Shoot(AccountRig rig, GameObject creature)
    {
        var events = rig.GameScene.GameEvents;
        var gun = rig.PlayerData.PlayerContainer!.ContainerItems.First(item => item.ItemType == ItemType.Gun);
        events.UseItem_Event.CallEvent(gun);
        rig.GameScene.Creatures.Select(creature, creature.transform.position);
        Assert.True(rig.PlayerData.SelectedMob.Selected, "the creature could not be selected");
        rig.PlayerData.Capacitor = gun.MaxValue;
        // This event fires the shot, so the gun, the target and the charge must all be set before
        // it.
        events.SlotInstrument_SelectEvent.CallEvent(null);
    }

    /// <summary>
    /// Lines that do not match, such as pings, are read and thrown away, so a later call cannot
    /// find them. When the client closes, ReadLineAsync gives null and the exception names the
    /// command that was missing.
    /// </summary>
    private static async Task<string> LineStarting(ServerSession session, string command)
    {
        while (await session.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(command, StringComparison.Ordinal))
            {
                return line;
            }
        }
        throw new IOException("The client went away before it sent a " + command + " line.");
    }

    private static async Task WriteInPieces(ServerSession session, byte[] bytes, int size)
    {
        // The last piece may be shorter: 16 bytes in pieces of 7 go out as 7, 7 and 2. The short
        // pause makes it likelier that the client reads them apart.
        for (var at = 0; at < bytes.Length; at += size)
        {
            await session.WriteAsync(bytes[at..Math.Min(bytes.Length, at + size)]);
            await Task.Delay(1);
        }
    }
}

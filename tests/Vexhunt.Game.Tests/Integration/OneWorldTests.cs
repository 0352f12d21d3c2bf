/*
 * Runs two live games against one server and checks that both hold the same creatures at the same
 * places, and that a kill by one removes the creature for the other. Alice enters first, a target
 * is chosen from her creatures, and Bob's first fix is then set beside it so that their watched
 * cells overlap. World reads the shared data a client holds, while Creatures and View read what
 * its scene draws, and the test compares the two. Both games advance only when stepped, so every
 * wait after Bob joins steps both.
 */
using System.Diagnostics;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>Two games on one real game server with its shared world: the same creatures, and a kill seen by both.</summary>
public sealed class OneWorldTests : LiveServersTest
{
    /// <summary>
    /// Cells a client holds once its surroundings have loaded; comparing earlier could miss
    /// creatures still on their way.
    /// </summary>
    private const int WatchedCells = 9;

    /// <summary>Bob starts this far north of the creature he hunts, within reach of it.</summary>
    private const double BobNorthOfTarget = 0.0004;

    /// <summary>
    /// The order matters: each fix is set before its sign-in, and Bob's depends on a creature Alice
    /// has already received.
    /// </summary>
    [Fact]
    public void Two_players_see_the_same_creatures_and_one_sees_the_others_kill_within_a_second()
    {
        var alice = NewPlayer();
        var aliceFix = new LocationData(46.4983f, 11.3548f);
        alice.Device.LastData = aliceFix;
        alice.SignUpAndIn("alice@vexhunt.test", "alice-pass-1");
        alice.WaitFor(() => World(alice).Cells.Count == WatchedCells, "Alice's nine cells");

        // A creature of kind 1 (four shots of the first gun) away from Alice, so Bob's first fix is not hers.
        var target = Creatures(alice).Select(id => World(alice).Creature(id)!)
            .Where(mob => mob.Type == 1 && GeoMath.HaversineMeters(mob.Lat, mob.Lon, aliceFix.Latitude, aliceFix.Longitude) > 100)
            .OrderBy(mob => GeoMath.HaversineMeters(mob.Lat, mob.Lon, aliceFix.Latitude, aliceFix.Longitude))
            .First();
        var bob = NewPlayer();
        // 0.0004 degrees of latitude is about 44 m, or 0.4 scene units. The longitude is the
        // creature's own, so only the north offset separates them.
        var bobFix = new LocationData((float)(target.Lat + BobNorthOfTarget), (float)target.Lon);
        bob.Device.LastData = bobFix;
        bob.SignUpAndIn("bob@vexhunt.test", "bob-pass-1");
        LivePlayer.WaitForAll(() => World(bob).Cells.Count == WatchedCells && World(alice).Cells.Count == WatchedCells,
            "Bob's nine cells", alice, bob);

        // The two fixes differ, so only cells held by both can be compared; the check for a
        // non-empty list keeps the loop from passing without comparing anything.
        var shared = World(alice).Cells.Keys.Intersect(World(bob).Cells.Keys).ToList();
        Assert.NotEmpty(shared);
        foreach (var cell in shared)
        {
            // Sorted, because the order in which ids reached each client does not matter.
            Assert.Equal(World(alice).Cells[cell].Order(), World(bob).Cells[cell].Order());
            foreach (var id in World(alice).Cells[cell])
            {
                var (seenByAlice, seenByBob) = (World(alice).Creature(id)!, World(bob).Creature(id)!);
                Assert.True(GeoMath.HaversineMeters(seenByAlice.Lat, seenByAlice.Lon, seenByBob.Lat, seenByBob.Lon) < 0.1,
                    $"Creature {id} stands at {seenByAlice.Lat}, {seenByAlice.Lon} for Alice and {seenByBob.Lat}, {seenByBob.Lon} for Bob.");
                // Each scene is laid out around its own player's first fix, so the same creature
                // has different scene coordinates in the two games and each is checked against its
                // own fix.
                AssertPlacedByOwnProjection(alice, aliceFix, id, seenByAlice);
                AssertPlacedByOwnProjection(bob, bobFix, id, seenByBob);
            }
        }

        HuntDown(bob, target.Id, alice);
        // Started once Bob's own view is gone, so the second is counted from the kill as Bob sees
        // it. Alice is stepped during the hunt too, and may have lost the creature already.
        var clock = Stopwatch.StartNew();
        LivePlayer.WaitForAll(() => View(alice, target.Id) is null, "the creature gone for Alice", alice, bob);
        var goneForAlice = clock.Elapsed;

        Assert.True(goneForAlice < TimeSpan.FromSeconds(1), $"Alice saw the creature gone {goneForAlice.TotalMilliseconds:0} ms after Bob's kill.");
        // The drawn object is gone by now; this checks that the shared data dropped the creature
        // as well.
        Assert.Null(World(alice).Creature(target.Id));
        Assert.True(alice.InGameScene && bob.InGameScene, "both links are still up");
    }

    /// <summary>Bob equips the first gun and shoots the creature, each shot once the gun has charged, until it is destroyed.</summary>
    private static void HuntDown(LivePlayer hunter, Guid creature, LivePlayer other)
    {
        var events = hunter.GameScene.GameEvents;
        var gun = hunter.PlayerData.PlayerContainer!.ContainerItems.First(item => item.Name == "ELTROD TX");
        events.UseItem_Event.CallEvent(gun);
        var view = View(hunter, creature)!;
        // Selects directly, without a tap or camera, so aiming on the screen plays no part in the
        // test.
        hunter.GameScene.Creatures.Select(view, view.transform.position);
        Assert.True(hunter.PlayerData.SelectedMob.Selected, "Bob could not select the creature");
        for (var shot = 1; View(hunter, creature) is not null; shot++)
        {
            // Turns a creature that never dies into a failure instead of an endless loop.
            Assert.True(shot <= 5, "Four shots of ELTROD TX did not destroy the creature.");
            var charged = Stopwatch.StartNew();
            // A plain delay in real time that keeps both games running. The wait allows 3000
            // frames of at least 2 ms, 6 s or more, so 1.2 s fits.
            LivePlayer.WaitForAll(() => charged.Elapsed > TimeSpan.FromSeconds(1.2), "the gun to charge", hunter, other);
            // Read before firing, since the answer is recognised by health falling below this
            // value.
            var health = hunter.PlayerData.SelectedMob.Health;
            // Filled by hand, so the shot does not depend on how much charge the client gathered
            // during the wait.
            hunter.PlayerData.Capacitor = gun.MaxValue;
            // The same event a tap on the instrument slot raises.
            events.SlotInstrument_SelectEvent.CallEvent(null);
            // A killing shot is recognised by the missing view, any other by lower health; waiting
            // for either keeps one shot in flight at a time.
            LivePlayer.WaitForAll(() => View(hunter, creature) is null || hunter.PlayerData.SelectedMob.Health < health,
                "the answer to shot " + shot, hunter, other);
        }
    }

    private static void AssertPlacedByOwnProjection(LivePlayer player, LocationData fix, Guid id, WorldMob mob)
    {
        // Undoes the scene's projection: 1000 units to a degree of latitude, 500 to a degree of
        // longitude. A creature at Z = -0.4 lies 0.0004 degrees south of the fix.
        var at = View(player, id)!.transform.position;
        var lat = fix.Latitude + at.Z / 1000.0;
        var lon = fix.Longitude + at.X / 500.0;
        // The projection works in single precision, as the map's does: within half a metre of the server's place.
        Assert.True(GeoMath.HaversineMeters(lat, lon, mob.Lat, mob.Lon) < 0.5, $"Creature {id} is drawn at {lat}, {lon}, not at {mob.Lat}, {mob.Lon}.");
    }

    private static SharedWorld World(LivePlayer player) =>
        player.GameScene.Shared ?? throw new InvalidOperationException("The server offered no shared world.");

    private static IEnumerable<Guid> Creatures(LivePlayer player) => player.GameScene.Creatures.Mobs.Values.Select(mob => mob.Guid);

    /// <summary>
    /// Null once no drawn creature carries the id, which is how the hunt and the test notice a
    /// kill.
    /// </summary>
    private static GameObject? View(LivePlayer player, Guid id) =>
        player.GameScene.Creatures.Mobs.Where(m => m.Value.Guid == id).Select(m => m.Key).FirstOrDefault();
}

/*
 * Checks that the map around the player is built from the live map server and replaced as the
 * player walks. A scripted location service stands for the device: the test changes its position,
 * then steps the game until the renderer holds one complete chunk other than the previous one. The
 * old chunk must first leave the scene and then be destroyed.
 */
using Vexhunt.Engine.Location;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.Integration;

public sealed class MapChunkTests : LiveServersTest
{
    private const float StartLatitude = 46.4983f;
    private const float StartLongitude = 11.3548f;

    [Fact]
    public void The_game_scene_draws_the_chunk_around_the_start_and_walking_100_m_east_loads_the_next()
    {
        var player = NewPlayer();
        var device = new ScriptedLocationService { LastData = new LocationData(StartLatitude, StartLongitude) };
        // Set before sign-in, so the game scene opens at the scripted position.
        player.Host.Location = device;
        player.SignUpAndIn("walker@example.com", "long walk");

        var first = WaitForCompleteChunk(player, previous: null);
        Assert.True(first.RoadsRoot.childCount > 50, $"Only {first.RoadsRoot.childCount} roads around the start.");
        Assert.True(first.BuildingRoot.childCount > 50, $"Only {first.BuildingRoot.childCount} building parts around the start.");

        // 100 m east at this latitude: metres per degree of longitude are 111,320 × cos(latitude).
        var east = 100.0 / (111_320.0 * Math.Cos(StartLatitude * Math.PI / 180));
        // The cosine is about 0.688, so a degree is about 76,630 m and 100 m is about 0.0013
        // degrees.
        device.LastData = new LocationData(StartLatitude, (float)(StartLongitude + east));

        var second = WaitForCompleteChunk(player, previous: first);
        Assert.True(first.MainRoot.gameObject.LeavingScene, "The old chunk stayed on screen after the new one was complete.");
        player.WaitFor(() => first.MainRoot.gameObject.IsDestroyed, "the old chunk's objects to be destroyed");
        Assert.True(second.RoadsRoot.childCount > 50);
    }

    private static WorldRenderer.Root WaitForCompleteChunk(LivePlayer player, WorldRenderer.Root? previous)
    {
        WorldRenderer.Root? done = null;
        player.WaitFor(() =>
        {
            var renderer = player.Host.Scene.FindAll<WorldRenderer>().LastOrDefault(r => !r.IsDestroyed);
            // While old and new chunks coexist the count is not 1, so the wait goes on. With no
            // previous chunk, the first complete one is accepted.
            if (renderer is not { roots.Count: 1 } || renderer.roots[0] == previous || !renderer.roots[0].Complete)
            {
                return false;
            }
            done = renderer.roots[0];
            return true;
        }, previous is null ? "the chunk around the start" : "the chunk after walking east");
        // Not null here: WaitFor fails the test unless the condition returned true, which happens
        // only after done is set.
        return done!;
    }
}

/*
 * Checks that TapTargetCatalog lists the colliders a player could tap, with a scene path, a world
 * position and a screen point for each. The host is created before the constructor adds the
 * camera, so the camera belongs to that host's scene. Creature then places hitboxes in front of
 * this camera, which stays at the origin looking along +z.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Physics;

public class TapTargetCatalogTests
{
    private readonly HeadlessHost _host = new(width: 540, height: 960);

    public TapTargetCatalogTests() => new GameObject("Camera").AddComponent<Camera>();

    [Fact]
    public void Colliders_in_view_are_listed_with_their_path_and_the_point_that_a_tap_hits()
    {
        var root = new GameObject("MobRoot");
        Creature(root, new Vector3(0.5f, 0, 5));
        Creature(root, new Vector3(-1, 0.5f, 6));

        var targets = TapTargetCatalog.Describe(_host.Scene, 540, 960);

        // The two siblings share a name, so an index tells their paths apart; names that are
        // unique among their siblings carry none.
        Assert.Equal(["MobRoot/Vexling[0]/Hitbox", "MobRoot/Vexling[1]/Hitbox"], targets.Select(t => t.Path));
        Assert.Equal(new Vector3(0.5f, 0, 5), targets[0].World);
        foreach (var target in targets)
        {
            // Sends the reported point back through the camera and the physics raycast, proving
            // that a tap there hits the same collider.
            var camera = Camera.main!;
            Assert.True(PhysicsWorld.Raycast(camera.ScreenPointToRay(target.Screen), out var hit));
            Assert.Equal(target.World, hit.Collider.transform.position);
        }
    }

    [Fact]
    public void Colliders_behind_the_camera_outside_the_window_or_inactive_are_left_out()
    {
        var root = new GameObject("MobRoot");
        Creature(root, new Vector3(0, 0, -5));
        Creature(root, new Vector3(40, 0, 5));
        Creature(root, new Vector3(0, 0, 5)).SetActive(false);

        Assert.Empty(TapTargetCatalog.Describe(_host.Scene, 540, 960));
    }

    private static GameObject Creature(GameObject root, Vector3 at)
    {
        var creature = new GameObject("Vexling", root.transform);
        creature.transform.position = at;
        new GameObject("Hitbox", creature.transform).AddComponent(new SphereCollider { Radius = 0.3f });
        return creature;
    }
}

/*
 * Measures the creature, shot, ring and player marker templates that GameplayScene fills, so that
 * a change of shape cannot silently break aiming, tapping or drawing. Each test creates a scene
 * first, instantiates templates from its Prefabs, and checks meshes, materials or colliders.
 * Meshes supplies vertices in world space and Find walks to a named child; checks on a template's
 * own proportions use the mesh's local coordinates instead. The mob type is an index shared by
 * MobPrefabs and ShotPrefabEffect.
 */
using System.Numerics;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>The templates hold the shapes the gameplay relies on.</summary>
public sealed class GameplayContentTests
{
    /// <summary>
    /// The query is deferred: vertices are transformed when the result is enumerated, so an object
    /// must be in its final position by then. Inactive children are included.
    /// </summary>
    private static IEnumerable<(MeshRenderer Renderer, Vector3[] World)> Meshes(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => (r, r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.transform.LocalToWorldMatrix)).ToArray()));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Creatures_carry_their_hit_sphere_on_a_child_and_fit_a_small_box(int mobType)
    {
        using var scene = new GameplayScene();
        var creature = scene.Prefabs.MobPrefabs[mobType].Instantiate(new Vector3(3, 0, 4), Quaternion.Identity);

        // This looks at the root alone, while the next search covers the children too; together
        // they place the one collider directly below the root, where the raycast check at the end
        // expects it.
        Assert.Null(creature.GetComponent<Collider>());
        var hitbox = Assert.Single(creature.GetComponentsInChildren<Collider>());
        Assert.Same(creature.transform, hitbox.transform.parent);
        // Big enough to read at the map camera's distance, with a hit sphere that covers what is drawn of the body.
        var drawn = Meshes(Find(creature, "Body")).SelectMany(m => m.World).ToArray();
        // The folds start from the largest and smallest floats, so the first vertex replaces both
        // starting values.
        var (min, max) = (drawn.Aggregate(new Vector3(float.MaxValue), Vector3.Min), drawn.Aggregate(new Vector3(float.MinValue), Vector3.Max));
        var size = max - min;
        Assert.InRange(size.X, 0.2f, 0.5f);
        Assert.InRange(size.Y, 0.2f, 0.5f);
        var sphere = Assert.IsType<SphereCollider>(hitbox);
        var centre = hitbox.transform.position;
        // Allows ten percent beyond the radius: with a radius of 0.2, a vertex may lie up to 0.22
        // from the centre.
        Assert.All(drawn, p => Assert.True(Vector3.Distance(p, centre) <= sphere.Radius * 1.1f, $"{p} lies outside the hit sphere"));
        Assert.All(Meshes(creature), m => Assert.True(m.Renderer.Material!.Emission > 0));
        foreach (var body in new[] { "Body", "Body/Core" }.Select(path => Find(creature, path).GetComponent<MeshRenderer>()!.Mesh!))
        {
            // Takes vertices three at a time as separate facets, without the index list. For a
            // body built around its own origin, the facet's centroid points outward, so a normal
            // on the same side gives a positive product: centroid (0, 0, 0.1) and normal (0, 0, 1)
            // give 0.1.
            for (var i = 0; i < body.Vertices.Length; i += 3)
            {
                var centroid = (body.Vertices[i] + body.Vertices[i + 1] + body.Vertices[i + 2]) / 3f;
                Assert.True(Vector3.Dot(body.Normals[i], centroid) > 0, $"{body.Name} facet {i / 3} faces inward");
            }
        }

        var ray = new Ray(new Vector3(3, 2, 4), -Vector3.UnitY);
        Assert.True(PhysicsWorld.Raycast(ray, out var hit));
        Assert.Same(creature, hit.Collider.transform.parent!.gameObject);
    }

    /// <summary>
    /// Goes down one name per step, so "Body/Core" is Core looked up under Body; a missing name
    /// fails the test with an exception.
    /// </summary>
    private static GameObject Find(GameObject root, string path) =>
        path.Split('/').Aggregate(root.transform, (t, name) => t.Find(name)!).gameObject;

    [Fact]
    public void The_selection_ring_is_drawn_over_the_buildings()
    {
        using var scene = new GameplayScene();
        var ring = scene.Prefabs.MobSelectorPoint!.Instantiate();

        Assert.All(ring.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material!.DrawnOverScene));
    }

    [Fact]
    public void The_two_kinds_look_different()
    {
        using var scene = new GameplayScene();

        var looks = scene.Prefabs.MobPrefabs.Select(t => t.Instantiate().GetComponentInChildren<MeshRenderer>()!.Mesh!).ToArray();

        Assert.NotEqual(looks[0].Vertices.Length, looks[1].Vertices.Length);
        Assert.NotEqual(looks[0].Colors[0], looks[1].Colors[0]);
    }

    [Theory]
    [InlineData(0, 0.4f)]
    [InlineData(1, 1.2f)]
    public void A_shot_beam_scaled_by_the_distance_ends_at_the_target_body(int mobType, float distance)
    {
        using var scene = new GameplayScene();
        var from = new Vector3(2, 0, -1);
        // Normalising first makes the target exactly the given distance away: for 1.2 each axis
        // moves by about 0.849, giving (2.849, 0, -0.151).
        var to = from + Vector3.Normalize(new Vector3(1, 0, 1)) * distance;
        var beam = scene.Prefabs.ShotPrefabEffect[mobType].Instantiate(from, Transform.LookRotation(to - from, Vector3.UnitY));
        // Only z is stretched, so a beam one unit long reaches the target while keeping its
        // thickness.
        beam.transform.localScale = new Vector3(1, 1, distance);

        // The vertex with the largest projection on the shot direction is the beam's tip.
        var far = Meshes(beam).SelectMany(m => m.World).MaxBy(p => Vector3.Dot(p - from, to - from));

        // Compared on the ground plane only, because the target point is at height 0 while the
        // beam must end at body height, checked next.
        Assert.InRange(Vector2.Distance(new Vector2(far.X, far.Z), new Vector2(to.X, to.Z)), 0, 0.03f);
        Assert.InRange(far.Y, 0.2f, 0.4f);
    }

    [Fact]
    public void The_player_marker_points_forward_and_its_hunting_ray_is_one_unit_along_forward()
    {
        using var scene = new GameplayScene();
        var marker = scene.Prefabs.PlayerPositionPrefab!.Instantiate();

        var ray = marker.huntingRay!;
        Assert.Same(marker.transform, ray.transform.parent);
        // Mesh bounds ignore the object's transform, so this is the unscaled ray: it runs from 0
        // to 1 along z, and a z scale then equals its length.
        var (min, max) = ray.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.Equal(0f, min.Z, 5);
        Assert.Equal(1f, max.Z, 5);
        Assert.InRange(max.X - min.X, 0f, 0.02f);
        var chevron = marker.transform.Find("Chevron")!.gameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // Measured from the marker's origin, the shape must reach further ahead than behind; a
        // front of 0.1 with a back of -0.06 passes.
        Assert.True(chevron.Max.Z > -chevron.Min.Z, "the chevron's tip should point along +z");
    }

    [Fact]
    public void The_reach_ring_lies_on_the_ground_around_the_marker_with_its_outer_edge_at_the_shot_distance()
    {
        using var scene = new GameplayScene();
        var marker = scene.Prefabs.PlayerPositionPrefab!.Instantiate();
        // Moved off the origin so that a ring that did not follow the marker would give wrong
        // distances.
        marker.transform.position = new Vector3(3, 0, -2);

        var ring = marker.transform.Find("ReachRing")!.gameObject;
        var world = Meshes(ring).Single().World;
        var distances = world.Select(v => Vector2.Distance(new Vector2(v.X, v.Z), new Vector2(3, -2))).ToArray();

        Assert.Equal(scene.Player.MaxShotDistance, distances.Max(), 3);
        Assert.InRange(distances.Min(), scene.Player.MaxShotDistance - 0.05f, scene.Player.MaxShotDistance);
        Assert.All(world, v => Assert.InRange(v.Y, 0f, 0.01f));
    }

    [Fact]
    public void Every_triangle_faces_the_way_its_normal_says()
    {
        using var scene = new GameplayScene();
        var prefabs = scene.Prefabs;
        // The marker template yields a component, not a game object, so it is instantiated
        // separately and its object is appended.
        var roots = prefabs.MobPrefabs.Concat(prefabs.ShotPrefabEffect).Append(prefabs.MobSelectorPoint!).Select(t => t.Instantiate())
            .Append(prefabs.PlayerPositionPrefab!.Instantiate().gameObject);

        foreach (var mesh in roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).Select(r => r.Mesh!))
        {
            Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
            Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
            for (var i = 0; i < mesh.Triangles.Length; i += 3)
            {
                var (a, b, c) = (mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]);
                // The first corner's normal stands for the whole triangle.
                var n = mesh.Normals[mesh.Triangles[i]];
                Assert.Equal(1f, n.Length(), 3);
                // The cross product follows the winding: corners (0,0,0), (0,0,1), (1,0,0) give
                // (0,1,0), which agrees with an upward normal. Swapping two corners turns it
                // negative, and a triangle without area gives zero, which also fails.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"{mesh.Name} triangle {i / 3} is wound against its normal");
            }
        }
    }
}

/*
 * Checks where creatures are placed, how their kind sets name and health, and what is left after
 * they are disposed. The first tests call VexlingPlacement and VexlingKinds directly with fixed
 * numbers. The later ones start creatures in a GameplayScene, where the same spacing, name and
 * health rules must hold for the finished mobs.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

public sealed class CreaturePlacementTests
{
    /// <summary>
    /// The limit is 0.5 and is exclusive. Points 0.49 apart are both skipped, while points exactly
    /// 0.5 apart stay; (0.3, 0, 0.3) lies about 0.42 from the origin and is skipped, (0.5, 0, 0) is
    /// not. The expected numbers are candidate indices.
    /// </summary>
    public static TheoryData<Vector3[], int[]> SkipCases => new()
    {
        { [new(3, 0, 3), new(3, 0, 3.49f), new(-5, 0, -5)], [0, 1] },
        { [new(3, 0, 3), new(3, 0, 3.5f), new(-5, 0, -5)], [] },
        { [new(0.3f, 0, 0.3f), new(-5, 0, -5)], [0] },
        { [new(0.5f, 0, 0), new(-5, 0, -5)], [] },
        { [new(-5, 0, -5), new(0, 0, 0.2f), new(-5.2f, 0, -5.2f), new(6, 0, 6)], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(SkipCases))]
    public void Both_members_of_a_close_pair_and_candidates_near_the_origin_are_skipped(Vector3[] candidates, int[] skipped)
    {
        // Sorted before comparing, so the expected indices must be listed in ascending order.
        Assert.Equal(skipped, VexlingPlacement.SkipSet(candidates).Order());
    }

    [Theory]
    [InlineData(1, 7, "Nil 007", 1f)]
    [InlineData(1, 0, "Nil 000", 1f)]
    [InlineData(1, 99, "Nil 099", 1f)]
    [InlineData(0, 4, "ERR 04 D", 4f)]
    [InlineData(0, 49, "ERR 49 D", 4f)]
    public void Names_carry_three_or_two_digits_by_kind(int mobType, int number, string name, float health)
    {
        Assert.Equal(name, VexlingKinds.Name(mobType, number));
        Assert.Equal(health, VexlingKinds.Health(mobType));
    }

    [Fact]
    public void Eight_draws_in_ten_give_the_common_kind()
    {
        // Draws 0 to 7 give kind 1, and draws 8 and 9 give kind 0.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 0, 0], Enumerable.Range(0, VexlingKinds.KindDraws).Select(VexlingKinds.KindOf));
        // The highest numbers tried above, 99 and 49, are one below these limits and fit three and
        // two digits.
        Assert.Equal((100, 50), (VexlingKinds.NameNumbers(1), VexlingKinds.NameNumbers(0)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_scene_places_spaced_creatures_with_the_first_always_in_front_of_the_origin(int seed)
    {
        using var scene = new GameplayScene(seed: seed);
        var creatures = scene.StartCreatures();
        var mobs = creatures.Mobs.Values.ToList();

        Assert.InRange(mobs.Count, 2, VexlingPlacement.CandidateCount);
        Assert.Single(mobs, m => m.MobView!.transform.position == new Vector3(0, 0, 0.7f));
        // The front creature is left out of the spacing checks: another at (0, 0, 0.6) would pass,
        // though only 0.1 away from it.
        var others = mobs.Where(m => m.MobView!.transform.position != new Vector3(0, 0, 0.7f)).Select(m => m.MobView!.transform.position).ToList();
        Assert.All(others, p => Assert.True(p.Length() >= 0.5f, $"{p} is near the origin"));
        for (var i = 0; i < others.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no creature with itself.
            for (var j = i + 1; j < others.Count; j++)
            {
                Assert.True(Vector3.Distance(others[i], others[j]) >= 0.5f, $"{others[i]} and {others[j]} are crowded");
            }
        }
        Assert.All(mobs, m =>
        {
            Assert.Equal("MobRoot", m.MobView!.transform.parent!.gameObject.Name);
            Assert.Equal(m.MobType == 1 ? 1f : 4f, m.MaxHealth);
            Assert.Equal(m.MaxHealth, m.Health);
            Assert.False(m.Selected);
            Assert.Matches(m.MobType == 1 ? new Regex("^Nil \\d{3}$") : new Regex("^ERR \\d{2} D$"), m.Name!);
            Assert.InRange(MathF.Abs(m.MobView.transform.position.X), 0, 8);
            Assert.InRange(MathF.Abs(m.MobView.transform.position.Z), 0, 8);
        });
        Assert.Equal(mobs.Count, mobs.Select(m => m.Guid).Distinct().Count());
        // With nothing selected, the marker waits high above the field.
        Assert.Equal(new Vector3(0, 1000, 0), creatures.Selector!.transform.position);
    }

    [Fact]
    public void The_number_of_creatures_varies_from_scene_to_scene()
    {
        var counts = Enumerable.Range(1, 6).Select(seed =>
        {
            using var scene = new GameplayScene(seed: seed);
            return scene.StartCreatures().Mobs.Count;
        });

        // The seeds are fixed, so the outcome is repeatable; two different counts among the six
        // are enough.
        Assert.True(counts.Distinct().Count() > 1);
    }

    [Fact]
    public void Dispose_removes_the_creatures_the_marker_and_the_root()
    {
        using var scene = new GameplayScene();
        var creatures = scene.StartCreatures();
        // Copied first, because Dispose empties Mobs and Assert.All passes on an empty collection.
        var views = creatures.Mobs.Keys.ToList();
        var selector = creatures.Selector!;
        // The with expression makes a separate selected copy, so Dispose must reset the player's
        // value as well as the dictionary.
        scene.Player.SelectedMob = creatures.Mobs.Values.First() with { Selected = true };

        creatures.Dispose();
        // The checks wait for one host step, so the objects need not be gone the moment Dispose
        // returns.
        scene.Host.Step();

        Assert.All(views, v => Assert.True(v.IsDestroyed));
        Assert.True(selector.IsDestroyed);
        Assert.DoesNotContain(scene.Host.Scene.Roots, r => r.Name == "MobRoot");
        Assert.Empty(creatures.Mobs);
        Assert.Null(scene.Player.SelectedMob.MobView);
        Assert.False(scene.Player.SelectedMob.Selected);
    }
}

/*
 * Tests how taps select a creature, how the selection ends, and what the marker and the hunting
 * ray show meanwhile. Start builds a scene with creatures and a player marker and picks one
 * creature as the target; the tests then move it, tap, and advance frames. The selection lives on
 * the player as a record, while the selector object and the marker's ray mirror it. Tapping acts
 * at once, but release by distance and the pulsing need Frame, which runs the creatures' tick
 * after the engine frame.
 */
using System.Numerics;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>Selection by tap and reach. The player stands at x = 20, away from every placed creature.</summary>
public sealed class SelectionTests
{
    private static readonly Vector3 PlayerAt = new(20, 0, 0);

    private sealed record Setup(GameplayScene Scene, WeaponAndMobsController Creatures, PlayerArrow Marker, GameObject Target) : IDisposable
    {
        public void Dispose() => Scene.Dispose();

        /// <summary>Puts the target straight ahead of the player at the given distance and taps it.</summary>
        public void TapTargetAt(float distance)
        {
            // The player's z is 0, so the distance is stored unrounded. Along x it would be added
            // to 20 and lose the last bits that the tests of the reach bound depend on.
            Target.transform.position = PlayerAt + new Vector3(0, 0, distance);
            Scene.TapAbove(Target.transform.position);
        }

        /// <summary>One frame of the game scene: the engine frame, then the creatures' tick.</summary>
        public void Frame()
        {
            Scene.Host.Step();
            Creatures.Update();
        }
    }

    private static Setup Start()
    {
        var scene = new GameplayScene();
        var creatures = scene.StartCreatures();
        var marker = scene.CreatePlayerMarker(PlayerAt);
        scene.Host.Step();
        // Found by its placement position, so this must run before a test moves the creature;
        // First throws if none stands there.
        var target = creatures.Mobs.Keys.First(v => v.transform.position == VexlingPlacement.FirstPosition);
        return new Setup(scene, creatures, marker, target);
    }

    /// <summary>
    /// Moves up by whole float steps, the smallest change possible. Zero steps return the value
    /// itself; one step from 1.2 adds about 0.00000012.
    /// </summary>
    private static float StepsAbove(float value, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            value = MathF.BitIncrement(value);
        }
        return value;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_creature_is_selectable_up_to_the_reach_bound_included(int stepsAboveReach, bool selected)
    {
        using var s = Start();

        s.TapTargetAt(StepsAbove(1.2f, stepsAboveReach));

        Assert.Equal(selected, s.Scene.Player.SelectedMob.Selected);
        Assert.Equal(selected ? s.Target : null, s.Scene.Player.SelectedMob.MobView);
        Assert.Equal(selected, s.Marker.huntingRay!.activeSelf);
        // A tap on a creature out of reach is handled as a miss, so it logs the unselect line even
        // though nothing was selected.
        Assert.Equal(selected ? new[] { "Selected vexling" } : new[] { "Unselected vexling" }, s.Scene.Log.Of<WeaponAndMobsController>("LOG"));
    }

    [Fact]
    public void A_selection_at_the_bound_stays_and_is_released_within_one_frame_past_it()
    {
        using var s = Start();
        s.TapTargetAt(1.2f);
        // Several frames at exactly the bound show that the per-frame check includes it as the tap
        // does; a stricter check would drop the selection at once.
        for (var i = 0; i < 10; i++)
        {
            s.Frame();
        }
        Assert.True(s.Scene.Player.SelectedMob.Selected);

        // Moved without a tap, so the release can come from the frame's distance check alone.
        s.Target.transform.position = PlayerAt + new Vector3(0, 0, MathF.BitIncrement(1.2f));
        s.Frame();

        Assert.Equal(default, s.Scene.Player.SelectedMob);
        // With no selection the selector is parked high above the scene, not left on the creature.
        Assert.Equal(new Vector3(0, 1000, 0), s.Creatures.Selector!.transform.position);
        Assert.False(s.Marker.huntingRay!.activeSelf);
    }

    [Fact]
    public void Selecting_copies_the_record_moves_the_marker_onto_the_creature_and_clicks()
    {
        using var s = Start();

        s.TapTargetAt(1f);

        // The player holds a copy of the stored record with Selected set, so the expected value is
        // built from the entry in Mobs.
        var expected = s.Creatures.Mobs[s.Target] with { Selected = true };
        Assert.Equal(expected, s.Scene.Player.SelectedMob);
        Assert.Equal(new Vector3(20, 0, 1), s.Creatures.Selector!.transform.position);
        Assert.Equal(new[] { "ClickUpper" }, s.Scene.Played);
    }

    [Fact]
    public void While_selected_the_marker_pulses_and_lies_flat_and_the_ray_reaches_the_target()
    {
        using var s = Start();
        s.TapTargetAt(1f);

        s.Frame();

        var selector = s.Creatures.Selector!.transform;
        Assert.InRange(selector.localScale.X, 0.065f, 0.095f);
        Assert.Equal(selector.localScale.X, selector.localScale.Z);
        // The selector's local z axis is its normal; a y of 1 after rotation means it points
        // straight up and the marker lies on the ground.
        var normal = Vector3.Transform(Vector3.UnitZ, selector.rotation);
        Assert.Equal(1f, normal.Y, 4);
        Assert.Equal(Vector3.One, s.Marker.huntingRay!.transform.localScale);
    }

    [Fact]
    public void Taps_on_the_ground_or_on_anything_but_a_creature_end_the_selection()
    {
        using var s = Start();
        var post = new GameObject("Lamp post");
        post.transform.position = new Vector3(25, 0, 3);
        // The collider sits on a child, as a hit whose parent exists but is no creature. The loose
        // collider covers a hit with no parent at all.
        new GameObject("Pole", post.transform).AddComponent(new SphereCollider { Radius = 0.2f });
        var loose = new GameObject("Loose collider");
        loose.transform.position = new Vector3(25, 0, -3);
        loose.AddComponent(new SphereCollider { Radius = 0.2f });

        foreach (var miss in new[] { new Vector3(25, 0, 0), post.transform.position, loose.transform.position })
        {
            // Selects afresh for every miss, since the previous one has ended the selection and
            // the next would otherwise prove nothing.
            s.TapTargetAt(1f);
            Assert.True(s.Scene.Player.SelectedMob.Selected);

            s.Scene.TapAbove(miss);

            Assert.Equal(default, s.Scene.Player.SelectedMob);
            Assert.False(s.Marker.huntingRay!.activeSelf);
        }
    }

    [Fact]
    public void A_tap_on_another_creature_in_reach_replaces_the_selection()
    {
        using var s = Start();
        var other = s.Creatures.Mobs.Keys.First(v => v != s.Target);
        // At 0.8 from the player while the target is at 1, so both are within the 1.2 reach and
        // distance does not decide the outcome.
        other.transform.position = PlayerAt + new Vector3(0.8f, 0, 0);
        s.TapTargetAt(1f);

        s.Scene.TapAbove(other.transform.position);

        Assert.Equal(other, s.Scene.Player.SelectedMob.MobView);
        Assert.True(s.Scene.Player.SelectedMob.Selected);
        Assert.Equal(new Vector3(20.8f, 0, 0), s.Creatures.Selector!.transform.position);
    }

    [Fact]
    public void The_first_touch_is_used_before_the_mouse_and_without_a_camera_a_tap_is_ignored()
    {
        using var s = Start();
        s.TapTargetAt(1f);
        // The touch is at a screen point away from the creature. Losing the selection shows that
        // the touch position was used.
        s.Scene.Host.ScriptedInput.SetTouches(new Touch(0, new Vector2(5, 5), TouchPhase.Ended));
        s.Scene.GameEvents.MobZoneClick_Event.CallEvent(null);
        Assert.False(s.Scene.Player.SelectedMob.Selected);

        s.Scene.Host.ScriptedInput.SetTouches();
        s.TapTargetAt(1f);
        GameObject.DestroyImmediate(Engine.Rendering.Camera.main!.gameObject);
        // With the log cleared, two checks together show the tap was ignored: a miss would have
        // ended the selection, and a hit would have logged again.
        s.Scene.Log.Clear();
        s.Scene.GameEvents.MobZoneClick_Event.CallEvent(null);

        Assert.True(s.Scene.Player.SelectedMob.Selected);
        Assert.Empty(s.Scene.Log.Of<WeaponAndMobsController>("LOG"));
    }
}

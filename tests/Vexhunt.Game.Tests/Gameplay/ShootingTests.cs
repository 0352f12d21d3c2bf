/*
 * Checks damage, sounds, effects and refused shots. Start brings up creatures, mechanics and
 * marker and equips a gun; SelectOfKind then puts a creature in reach and selects it, and Fire
 * sets the charge and raises the slot event. The selection has to come before the shot, since that
 * is what the shot hits. The refusal test raises the weapon event directly, so that the creatures'
 * controller itself has to turn the shot down.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>Shots fired as the player fires them: a tap on the instrument slot with a full capacitor.</summary>
public sealed class ShootingTests
{
    private static readonly Vector3 PlayerAt = new(20, 0, 0);

    private sealed record Setup(GameplayScene Scene, WeaponAndMobsController Creatures) : IDisposable
    {
        public void Dispose() => Scene.Dispose();

        /// <summary>A creature of the kind, moved one unit in front of the player and selected.</summary>
        public GameObject SelectOfKind(int mobType)
        {
            var target = Creatures.Mobs.First(m => m.Value.MobType == mobType).Key;
            target.transform.position = PlayerAt + Vector3.UnitZ;
            Scene.TapAbove(target.transform.position);
            Assert.True(Scene.Player.SelectedMob.Selected);
            return target;
        }

        /// <summary>Fills the capacitor for one shot and taps the instrument slot.</summary>
        public void Fire()
        {
            // The equipped item's MaxValue is the charge of one full shot. Setting it directly
            // skips charging by battery; with an empty slot this line would throw.
            Scene.Player.Capacitor = Scene.Player.InstrumentSlot!.SelectedItem!.MaxValue;
            Scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        }
    }

    private static Setup Start(string gun)
    {
        var scene = new GameplayScene();
        var creatures = scene.StartCreatures();
        scene.StartMechanics();
        scene.CreatePlayerMarker(PlayerAt);
        scene.Equip(gun);
        scene.Host.Step();
        return new Setup(scene, creatures);
    }

    [Fact]
    public void Every_full_charge_clicks_not_only_the_first()
    {
        using var setup = Start("ROTOR KVM4 MOD");
        setup.Scene.Equip("Battery X02");
        setup.SelectOfKind(0);

        setup.Scene.Host.Step(61);
        // Single also shows that the sound comes once per charge, not on each frame the capacitor
        // stays full.
        Assert.Single(setup.Scene.Played, "ClickDouble");
        setup.Scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
        Assert.Equal(0f, setup.Scene.Player.Capacitor);
        setup.Scene.Host.Step(61);

        // Played is not cleared in between, so the count covers both charges.
        Assert.Equal(2, setup.Scene.Played.Count(sound => sound == "ClickDouble"));
    }

    /// <summary>
    /// The counts are health divided by damage, rounded up. Kind 1 has 1 health and kind 0 has 4.
    /// ELTROD TX takes 0.25, giving 4 and 16; TURBULENT A270's 2 and 8 fit 0.5; ROTOR KVM4 MOD
    /// takes 0.75, so 4 / 0.75 = 5.33 becomes 6.
    /// </summary>
    [Theory]
    [InlineData("ELTROD TX", 1, 4)]
    [InlineData("ELTROD TX", 0, 16)]
    [InlineData("TURBULENT A270", 1, 2)]
    [InlineData("TURBULENT A270", 0, 8)]
    [InlineData("ROTOR KVM4 MOD", 1, 2)]
    [InlineData("ROTOR KVM4 MOD", 0, 6)]
    public void Shots_needed_by_gun_and_kind(string gun, int mobType, int shotsNeeded)
    {
        using var s = Start(gun);
        var target = s.SelectOfKind(mobType);

        var shots = 0;
        // The limit of 20 lies above the largest expected count, so a gun that never kills fails
        // the assertion and does not loop forever.
        while (s.Creatures.Mobs.ContainsKey(target) && shots < 20)
        {
            s.Fire();
            shots++;
            Assert.Equal(0f, s.Scene.Player.Capacitor);
        }

        Assert.Equal(shotsNeeded, shots);
        Assert.False(s.Scene.Player.SelectedMob.Selected);
    }

    [Fact]
    public void A_kill_plays_the_shot_then_the_destruction_then_the_pickup_and_ends_the_selection()
    {
        using var s = Start("ROTOR KVM4 MOD");
        var target = s.SelectOfKind(1);

        s.Fire();
        Assert.Equal(0.25f, s.Scene.Player.SelectedMob.Health);
        // Health is held twice, in the player's selected copy and in the Mobs entry, and a shot
        // has to lower both.
        Assert.Equal(0.25f, s.Creatures.Mobs[target].Health);
        s.Scene.Played.Clear();
        s.Fire();

        Assert.Equal(new[] { "Shot_ROTOR_KVM4_MOD", "MobDestroy", "ItemGrenadeUp" }, s.Scene.Played);
        Assert.False(s.Creatures.Mobs.ContainsKey(target));
        Assert.Equal(default, s.Scene.Player.SelectedMob);
        Assert.Equal(new Vector3(0, 1000, 0), s.Creatures.Selector!.transform.position);
        // The creature leaves Mobs at once, but its object counts as destroyed only after the next
        // frame.
        s.Scene.Host.Step();
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void Selecting_a_hit_creature_again_shows_its_lowered_health()
    {
        using var s = Start("ELTROD TX");
        var target = s.SelectOfKind(0);
        s.Fire();
        s.Scene.TapAbove(new Vector3(30, 0, 30));
        Assert.False(s.Scene.Player.SelectedMob.Selected);

        s.Scene.TapAbove(target.transform.position);

        // 4 - 0.25 = 3.75. Selecting copies the stored record again, so the damage must have been
        // written there.
        Assert.Equal(3.75f, s.Scene.Player.SelectedMob.Health);
        Assert.Equal(4f, s.Scene.Player.SelectedMob.MaxHealth);
    }

    [Fact]
    public void The_shot_effect_reaches_the_target_and_is_removed_two_seconds_later_even_after_a_kill()
    {
        using var s = Start("TURBULENT A270");
        s.SelectOfKind(1);
        s.Fire();
        s.Fire();

        // Copied to a list so that the effects can still be checked after they leave the scene.
        // The second shot is the one that kills.
        var effects = s.Scene.Host.Scene.Roots.Where(r => r.Name == "ShotEffect Nil").ToList();
        Assert.Equal(2, effects.Count);
        Assert.All(effects, e => Assert.Equal(new Vector3(1, 1, 1), e.transform.localScale));
        Assert.All(effects, e => Assert.Equal(PlayerAt, e.transform.position));

        s.Scene.Host.StepSeconds(1.9f);
        Assert.All(effects, e => Assert.False(e.IsDestroyed));
        // Brings the total to 2.2 seconds; checking at 1.9 and 2.2 leaves room for frame rounding
        // around the two seconds.
        s.Scene.Host.StepSeconds(0.3f);
        Assert.All(effects, e => Assert.True(e.IsDestroyed));
    }

    [Fact]
    public void A_shot_without_a_gun_a_selection_or_a_full_capacitor_warns_and_changes_nothing()
    {
        using var s = Start("ELTROD TX");
        var events = s.Scene.GameEvents;

        // Three refusals in turn: nothing selected, then a charge of 24 that is below full, then a
        // full charge with a tool in the slot.
        events.WeaponShot_Event.CallEvent(null);
        var target = s.SelectOfKind(1);
        s.Scene.Player.Capacitor = 24f;
        events.WeaponShot_Event.CallEvent(null);
        s.Scene.Equip("Energy Harvester MODEL B");
        s.Scene.Player.Capacitor = 100f;
        events.WeaponShot_Event.CallEvent(null);

        Assert.Equal(3, s.Scene.Log.Warnings<WeaponAndMobsController>().Count);
        Assert.Equal(1f, s.Creatures.Mobs[target].Health);
        Assert.DoesNotContain(s.Scene.Host.Scene.Roots, r => r.Name.StartsWith("ShotEffect", StringComparison.Ordinal));
    }
}

/*
 * Drives the game's shared world with the text lines a server would send and checks what the
 * scene, the selection, the sounds and the log make of them. Each line is a word such as cell,
 * drop, born, gone, shot or near, followed at once by a JSON object and ended by a line feed. A
 * test builds a SharedWorldRig, feeds it a cell line so that there are creatures to act on, then
 * feeds the line under test and reads the result back through the rig. Outgoing lines are read
 * with TakeSent. Where an effect may need a frame, the host is stepped before the assertions.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Game.Gameplay;
using static Vexhunt.Game.Tests.Gameplay.SharedWorldRig;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>The server's creatures and players in the game scene, fed line by line as the link hands them over.</summary>
public sealed class SharedWorldTests
{
    /// <summary>
    /// The unusable lines further down spell this id out as text, so it has to change in both
    /// places. It also sorts before Other (0b before 2f), which the ordered comparison of surviving
    /// creatures relies on.
    /// </summary>
    private static readonly Guid Near = Guid.Parse("0b7e8f3c-52b1-4c8e-9a51-7d2f0c3e6a11");
    private static readonly Guid Err = Guid.Parse("1c2d3e4f-5a6b-4c7d-8e9f-a0b1c2d3e4f5");
    private static readonly Guid Other = Guid.Parse("2f00aa10-0000-4000-8000-00000000abcd");

    /// <summary>A rig with one creature near the player, selected and shot at with <paramref name="gun"/>.</summary>
    private static SharedWorldRig ShotAtNear(string gun)
    {
        // The creature must be in the scene before it can be selected, and selected before the
        // shot has a target. Selecting and firing leave cues in the played list, so callers note
        // its length before feeding the answer. The caller disposes the rig.
        var rig = new SharedWorldRig(gun);
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0)));
        rig.Select(Near);
        rig.Fire();
        return rig;
    }

    [Fact]
    public void The_server_creatures_stand_where_the_projection_puts_them_and_go_with_their_cell()
    {
        using var rig = new SharedWorldRig();
        Assert.Empty(rig.Creatures.Mobs);

        // The extra mood field is one the game has no use for; the check for an empty warning list
        // at the end shows that such fields pass without complaint.
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0, extra: ",\"mood\":\"calm\""), Mob(Err, 0.0001, 0.001, type: 0, health: 2.5f)));
        rig.Feed(CellLine("4649:568", Mob(Other, 0.002, 0.009)));

        Assert.Equal(3, rig.Creatures.Mobs.Count);
        Assert.Equal(rig.Projected(0.0004, 0), rig.View(Near)!.transform.position);
        Assert.Equal(rig.Projected(0.0001, 0.001), rig.View(Err)!.transform.position);
        var err = rig.Record(Err);
        Assert.Equal((0, "ERR 04 D", 2.5f, 4f), (err.MobType, err.Name, err.Health, err.MaxHealth));
        Assert.Equal("Vexling ERR", rig.View(Err)!.Name);

        // A drop names only the cell, and all creatures listed under it leave. Other came with
        // cell 4649:568 and therefore stays.
        rig.Feed($"drop{{\"cell\":\"{Cell}\"}}\n");
        rig.Scene.Host.Step();

        Assert.Equal([Other], rig.Creatures.Mobs.Values.Select(m => m.Guid));
        // Leaving with a cell is silent, unlike a gone line for a creature nearby, which plays
        // MobDestroy.
        Assert.DoesNotContain("MobDestroy", rig.Scene.Played);
        Assert.Empty(rig.Scene.Log.Warnings<SharedWorld>());
    }

    [Fact]
    public void A_cell_sent_again_keeps_its_creatures_takes_their_health_and_loses_the_ones_it_no_longer_lists()
    {
        using var rig = new SharedWorldRig();
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0), Mob(Err, 0.0001, 0.001, type: 0)));
        // Held from before the second line, so that Assert.Same can tell an updated view from one
        // that was rebuilt.
        var view = rig.View(Near);

        // A repeated cell line is the full list for that cell: Near is in both and goes from
        // health 1 to 0.5, while Err is missing from the second and is removed.
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0, health: 0.5f)));

        Assert.Same(view, rig.View(Near));
        Assert.Equal(0.5f, rig.Record(Near).Health);
        Assert.Null(rig.View(Err));
    }

    [Fact]
    public void A_creature_born_comes_in_and_one_gone_plays_its_destruction_and_ends_the_selection()
    {
        using var rig = new SharedWorldRig();
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0)));
        rig.Feed($"born{{\"cell\":\"{Cell}\",\"mob\":{Mob(Other, 0.009, 0.012)}}}\n");
        Assert.NotNull(rig.View(Other));
        rig.Select(Near);

        rig.Feed($"gone{{\"cell\":\"{Cell}\",\"id\":\"{Near}\"}}\n");
        rig.Scene.Host.Step();

        Assert.Null(rig.View(Near));
        Assert.False(rig.Scene.Player.SelectedMob.Selected);
        // The filter keeps three cues and their order. ItemGrenadeUp is among them to prove its
        // absence: it belongs to the player's own kill, and a gone line alone does not report one.
        Assert.Equal(["ClickUpper", "MobDestroy"], rig.Scene.Played.Where(s => s is "ClickUpper" or "MobDestroy" or "ItemGrenadeUp"));

        // Far out of sight a creature is gone without a sound.
        rig.Feed($"gone{{\"cell\":\"{Cell}\",\"id\":\"{Other}\"}}\n");
        Assert.Null(rig.View(Other));
        // Still the one MobDestroy from Near, so the removal of Other added none.
        Assert.Single(rig.Scene.Played, "MobDestroy");
    }

    [Fact]
    public void A_shot_goes_to_the_server_with_its_sound_and_the_damage_waits_for_the_answer()
    {
        using var rig = new SharedWorldRig("TURBULENT A270");
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0)));
        rig.Select(Near);
        // Empties what was sent during the set-up, so that the next TakeSent holds the shot line
        // alone.
        rig.TakeSent();

        rig.Fire();

        Assert.Equal([$"shot{{\"id\":\"{Near}\",\"gun\":\"TURBULENT A270\"}}\n"], rig.TakeSent());
        // The cue is found by the gun's name with the space turned into an underscore: TURBULENT
        // A270 gives Shot_TURBULENT_A270.
        Assert.Equal("Shot_TURBULENT_A270", rig.Scene.Played[^1]);
        Assert.Equal(0f, rig.Scene.Player.Capacitor);
        // Firing empties the capacitor at once but leaves health at 1, because only the server's
        // answer may lower it.
        Assert.Equal(1f, rig.Record(Near).Health);
        Assert.Single(rig.Scene.Host.Scene.FindAll<Vexhunt.Game.Content.BeamFade>());
    }

    /// <summary>
    /// The columns are the answer's JSON, the health expected afterwards (null when the creature
    /// has left), whether it is still selected, and the cues played after the shot. Destroyed and
    /// gone both remove the creature, but only destroyed adds ItemGrenadeUp. The unknown field by
    /// is ignored, and a refusal leaves health at 1.
    /// </summary>
    public static TheoryData<string, float?, bool, string[]> Answers => new()
    {
        { "{\"result\":\"hit\",\"health\":0.5}", 0.5f, true, [] },
        { "{\"result\":\"hit\",\"health\":0.25,\"by\":\"x\"}", 0.25f, true, [] },
        { "{\"result\":\"destroyed\"}", null, false, ["MobDestroy", "ItemGrenadeUp"] },
        { "{\"result\":\"gone\"}", null, false, ["MobDestroy"] },
        { "{\"result\":\"refused\",\"reason\":\"far\"}", 1f, true, [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_shot_answer_decides_health_and_destruction(string answer, float? health, bool selected, string[] sounds)
    {
        using var rig = ShotAtNear("TURBULENT A270");
        // Cues from selecting and firing are already in the list; skipping this many leaves only
        // those caused by the answer.
        var before = rig.Scene.Played.Count;

        // Dropping the answer's opening brace lets the id go in front of its fields:
        // {"result":"destroyed"} becomes shot{"id":"...","result":"destroyed"}.
        rig.Feed("shot{\"id\":\"" + Near + "\"," + answer[1..] + "\n");
        rig.Scene.Host.Step();

        // The view is tested first because a removed creature has no record to read; its health
        // then counts as null, as in the table.
        Assert.Equal(health, rig.View(Near) is null ? null : rig.Record(Near).Health);
        Assert.Equal(selected, rig.Scene.Player.SelectedMob.Selected);
        if (selected)
        {
            Assert.Equal(health, rig.Scene.Player.SelectedMob.Health);
        }
        Assert.Equal(sounds, rig.Scene.Played.Skip(before));
    }

    [Fact]
    public void A_kill_whose_gone_line_comes_before_its_answer_still_sounds_as_the_players_own()
    {
        using var rig = ShotAtNear("TURBULENT A270");
        var before = rig.Scene.Played.Count;

        // Both lines come in one feed with gone first, so the creature has already left when the
        // answer is read. The answer must still add ItemGrenadeUp, and MobDestroy must not sound a
        // second time.
        rig.Feed($"gone{{\"cell\":\"{Cell}\",\"id\":\"{Near}\"}}\nshot{{\"id\":\"{Near}\",\"result\":\"destroyed\"}}\n");

        Assert.Null(rig.View(Near));
        Assert.False(rig.Scene.Player.SelectedMob.Selected);
        Assert.Equal(["MobDestroy", "ItemGrenadeUp"], rig.Scene.Played.Skip(before));
    }

    /// <summary>
    /// Three reasons have their own wording; one the game does not know and an empty one both fall
    /// back to Refused.
    /// </summary>
    [Theory]
    [InlineData("far", "Too far")]
    [InlineData("early", "Not charged")]
    [InlineData("gun", "Unknown gun")]
    [InlineData("unknown", "Refused")]
    [InlineData("", "Refused")]
    public void A_refused_shot_shows_a_short_notice_over_the_creature(string reason, string notice)
    {
        using var rig = ShotAtNear("ELTROD TX");

        rig.Feed($"shot{{\"id\":\"{Near}\",\"result\":\"refused\",\"reason\":\"{reason}\"}}\n");
        rig.Scene.Host.Step();

        var shown = Assert.Single(rig.Scene.Host.Scene.FindAll<TextMesh>(), t => t.gameObject.Name == "ShotNotice");
        Assert.Equal(notice, shown.Text);
        var creature = rig.View(Near)!.transform.position;
        // The notice sits at a tenth of the creature's depth: a creature at Z 40 would have it at
        // Z 4.
        Assert.Equal(0.1f * creature.Z, shown.transform.position.Z, 0.001f);
        Assert.True(shown.transform.position.Y > 0);
        Assert.Single(rig.Scene.Log.Warnings<SharedWorld>(), w => w.StartsWith("The server refused the shot", StringComparison.Ordinal));

        rig.Scene.Host.StepSeconds(2.2f);
        // The search may still return objects already marked as destroyed, so those are not
        // counted as showing.
        Assert.DoesNotContain(rig.Scene.Host.Scene.FindAll<TextMesh>(), t => t.gameObject.Name == "ShotNotice" && !t.IsDestroyed);
    }

    [Fact]
    public void The_players_around_are_markers_with_their_handles_that_follow_the_lists()
    {
        using var rig = new SharedWorldRig();

        // The rig's origin is about 46.4983, 11.3548, so the first player is 0.0001 degrees away
        // on both axes, which is the offset given to Projected below.
        rig.Feed("near{\"players\":[{\"handle\":\"amber-otter-17\",\"lat\":46.4984,\"lon\":11.3549},{\"handle\":\"grey-lynx-4\",\"lat\":46.4990,\"lon\":11.3540}]}\n");
        rig.Scene.Host.Step();

        var markers = rig.World.NearMarkers.ToDictionary(m => m.Handle);
        Assert.Equal(["amber-otter-17", "grey-lynx-4"], markers.Keys.Order());
        Assert.Equal(rig.Projected(0.0001, 0.0001), markers["amber-otter-17"].transform.position);
        Assert.Equal("amber-otter-17", markers["amber-otter-17"].label!.Text);

        rig.Feed("near{\"players\":[{\"handle\":\"amber-otter-17\",\"lat\":46.4985,\"lon\":11.3549}]}\n");
        // Three seconds pass and the position is compared with a tolerance of 0.01, so the marker
        // may travel to its new place rather than jump.
        rig.Scene.Host.StepSeconds(3f);

        var moved = Assert.Single(rig.World.NearMarkers);
        Assert.Same(markers["amber-otter-17"], moved);
        Assert.True(Vector3.Distance(rig.Projected(0.0002, 0.0001), moved.transform.position) < 0.01f);
        // Read from the dictionary made after the first list, as the world no longer holds this
        // marker. The handle decides identity: the same handle keeps its marker object, and a
        // handle missing from the new list loses it.
        Assert.True(markers["grey-lynx-4"].IsDestroyed);

        rig.Feed("near{\"players\":[]}\n");
        Assert.Empty(rig.World.NearMarkers);
    }

    [Fact]
    public void The_position_goes_at_once_then_only_after_a_second_and_five_metres()
    {
        using var rig = new SharedWorldRig(hidden: true);

        rig.World.Update();
        // The first update sends without waiting. Coordinates are single precision, so 46.4983
        // goes out as 46.4982986.
        Assert.Equal(["move{\"lat\":46.4982986,\"lon\":11.3548002,\"hidden\":true}\n"], rig.TakeSent());

        // A step of 0.0001 degrees of latitude is about 11 m, far enough, but no second has passed
        // yet, so nothing is sent until the clock moves on.
        rig.Scene.Geo.GeoCoords = Origin + new Vector2(0.0001f, 0);
        rig.World.Update();
        Assert.Empty(rig.TakeSent());

        rig.Scene.Host.StepSeconds(1f);
        rig.World.Update();
        Assert.Single(rig.TakeSent());

        // Distance counts from the last position sent: 0.00013 less 0.0001 is 0.00003 degrees,
        // about 3 m, so this stays unsent although a second has passed.
        rig.Scene.Geo.GeoCoords = Origin + new Vector2(0.00013f, 0);
        rig.Scene.Host.StepSeconds(1f);
        rig.World.Update();
        Assert.Empty(rig.TakeSent());
    }

    /// <summary>
    /// Covers JSON that is cut short, of the wrong kind or followed by more text, missing or
    /// mistyped fields, an id that is no GUID, an unknown shot result, a hit without a numeric
    /// health, and words with no JSON behind them.
    /// </summary>
    public static TheoryData<string> UnusableLines => new()
    {
        "cell{\"cell\":\"4649:567\",\"mobs\":[",
        "cell[1,2]",
        "cell{\"mobs\":[]}",
        "cell{\"cell\":\"4649:567\",\"mobs\":{}}",
        "cell{\"cell\":\"4649:567\",\"mobs\":[]} trailing",
        "drop{}",
        "born{\"cell\":\"4649:567\",\"mob\":{\"id\":\"0b7e8f3c-52b1-4c8e-9a51-7d2f0c3e6a11\"}}",
        "gone{\"cell\":\"4649:567\",\"id\":\"not-an-id\"}",
        "shot{\"id\":\"0b7e8f3c-52b1-4c8e-9a51-7d2f0c3e6a11\",\"result\":\"maybe\"}",
        "shot{\"id\":\"0b7e8f3c-52b1-4c8e-9a51-7d2f0c3e6a11\",\"result\":\"hit\"}",
        "shot{\"id\":\"0b7e8f3c-52b1-4c8e-9a51-7d2f0c3e6a11\",\"result\":\"hit\",\"health\":\"0.5\"}",
        "near{\"players\":5}",
        "near",
        "gone\u00ff\u00fe",
    };

    [Theory]
    [MemberData(nameof(UnusableLines))]
    public void A_line_the_game_cannot_use_is_dropped_with_one_log_line_and_changes_nothing(string line)
    {
        using var rig = new SharedWorldRig();
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0)));
        rig.Select(Near);

        rig.Feed(line + "\n");
        rig.Scene.Host.Step();

        // One warning per bad line, no more, and the creature, its health and the selection stay
        // as they were.
        Assert.Single(rig.Scene.Log.Warnings<SharedWorld>());
        Assert.Equal(1f, rig.Record(Near).Health);
        Assert.True(rig.Scene.Player.SelectedMob.Selected);
        Assert.Single(rig.Creatures.Mobs);
    }

    [Fact]
    public void Unusable_entries_are_left_out_of_a_cell_and_a_player_list_and_the_rest_is_taken()
    {
        using var rig = new SharedWorldRig();

        // Three of the five entries fail: an id that is no GUID, type 7, and a bare number. In the
        // player list below, the empty handle and latitude 95, beyond the pole, fail as well.
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0), "{\"id\":\"x\"}", Mob(Err, 0, 0.001, type: 7), "3", Mob(Other, 0.001, 0)));
        rig.Feed("near{\"players\":[{\"handle\":\"\",\"lat\":46.5,\"lon\":11.3},{\"handle\":\"ok-1\",\"lat\":46.5,\"lon\":11.3},{\"handle\":\"b\",\"lat\":95,\"lon\":11.3}]}\n");

        Assert.Equal([Near, Other], rig.Creatures.Mobs.Values.Select(m => m.Guid).Order());
        Assert.Equal(["ok-1"], rig.World.NearMarkers.Select(m => m.Handle));
        var warnings = rig.Scene.Log.Warnings<SharedWorld>();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("3 of its 5 creatures left out", warnings[0]);
        Assert.Contains("2 of its 3 players left out", warnings[1]);
        // The warning gives counts but must not carry players' coordinates into the log.
        Assert.DoesNotContain("46.5", warnings[1]);
    }

    [Fact]
    public void A_gone_for_a_creature_the_scene_does_not_hold_and_a_second_cell_line_for_one_it_holds_are_harmless()
    {
        using var rig = new SharedWorldRig();
        rig.Feed(CellLine(Cell, Mob(Near, 0.0004, 0)));
        // The same id under a second cell must not create a second creature.
        rig.Feed(CellLine("4649:568", Mob(Near, 0.0004, 0)));
        // Other was never in the scene nor shot at, so even a destroyed answer plays no MobDestroy
        // for it.
        rig.Feed($"gone{{\"cell\":\"{Cell}\",\"id\":\"{Other}\"}}\nshot{{\"id\":\"{Other}\",\"result\":\"destroyed\"}}\n");

        Assert.Single(rig.Creatures.Mobs);
        Assert.Empty(rig.Scene.Log.Warnings<SharedWorld>());
        Assert.DoesNotContain("MobDestroy", rig.Scene.Played);
    }
}

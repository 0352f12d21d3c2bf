/*
 * Drives a BootstrapScene with scripted touches and the F1 key to check the hidden console switch.
 * Six or more touches, with the first and sixth less than 400 apart, or a tap on F1, flip the
 * logger and show or hide the console to match. Every logger switch is then turned on, so the
 * tests judge the flip by the console's visibility and not by LoggerEnabled.
 */
using System.Numerics;
using Vexhunt.Engine.Input;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Core;

public class BootstrapGestureTests
{
    /// <summary>
    /// Touches 0 and 5 share the same height, so firstToSixth is exactly the distance between them.
    /// With a count of 5 there is no index 5 and the distance goes unused, which is why the row
    /// with 5 touches and 10 must change nothing.
    /// </summary>
    private static Touch[] Touches(int count, float firstToSixth, Vector2? others = null)
    {
        var touches = new Touch[count];
        for (var i = 0; i < count; i++)
        {
            var position = i switch
            {
                0 => new Vector2(100, 500),
                5 => new Vector2(100 + firstToSixth, 500),
                _ => others ?? new Vector2(150, 520),
            };
            touches[i] = new Touch(i, position, TouchPhase.Stationary);
        }
        return touches;
    }

    /// <summary>
    /// EventRegistrator starts off, so settings left alone can be told from settings where every
    /// switch was turned on.
    /// </summary>
    private static LoggerSettings Mixed() => new() { LoggerEnabled = true, SaveLogsToFile = true, Auth = true, EventRegistrator = false };

    /// <summary>
    /// Reflection finds the public bool fields, so a newly added switch field is checked without a
    /// change here.
    /// </summary>
    private static bool AllSwitchesOn(LoggerSettings settings) =>
        typeof(LoggerSettings).GetFields().Where(f => f.FieldType == typeof(bool)).All(f => (bool)f.GetValue(settings)!);

    /// <summary>
    /// At exactly 400 nothing happens, while 399.9 in the next test works: the limit itself is
    /// excluded.
    /// </summary>
    [Theory]
    [InlineData(5, 10f)]
    [InlineData(6, 400f)]
    [InlineData(6, 650f)]
    public void Too_few_touches_or_too_far_apart_change_nothing(int count, float distance)
    {
        var scene = new BootstrapScene(Mixed(), consoleAtStart: true);
        scene.Host.ScriptedInput.SetTouches(Touches(count, distance));

        scene.Host.Step();

        Assert.True(scene.Settings.LoggerEnabled);
        Assert.False(scene.Settings.EventRegistrator);
        Assert.True(scene.Console.IsShown);
    }

    [Theory]
    [InlineData(6, 0f)]
    [InlineData(6, 399.9f)]
    [InlineData(8, 120f)]
    public void Close_first_and_sixth_touches_switch_the_logger_and_turn_every_switch_on(int count, float distance)
    {
        var scene = new BootstrapScene(Mixed(), consoleAtStart: true);
        // Only touches 0 and 5 count: the others may be anywhere.
        scene.Host.ScriptedInput.SetTouches(Touches(count, distance, others: new Vector2(1000, 1800)));

        scene.Host.Step();

        Assert.False(scene.Console.IsShown);
        Assert.True(AllSwitchesOn(scene.Settings));
    }

    [Fact]
    public void A_held_gesture_repeats_every_frame()
    {
        // Starting with the logger off makes the first flip show the console, the reverse of the
        // tests that start with it shown.
        var scene = new BootstrapScene(new() { LoggerEnabled = false });
        scene.Host.ScriptedInput.SetTouches(Touches(6, 50f));

        scene.Host.Step();
        Assert.True(scene.Console.IsShown);

        // The switch was turned on again after the first frame, so the second frame turns it off and hides the console.
        scene.Host.Step();
        Assert.False(scene.Console.IsShown);
        Assert.True(AllSwitchesOn(scene.Settings));
    }

    [Fact]
    public void F1_opens_and_closes_the_console_and_turns_every_switch_on()
    {
        var scene = new BootstrapScene(Mixed(), consoleAtStart: true);
        var input = scene.Host.ScriptedInput;

        input.TapKey(Key.F1);
        scene.Host.Step();
        Assert.False(scene.Console.IsShown);
        Assert.True(AllSwitchesOn(scene.Settings));

        input.TapKey(Key.F1);
        scene.Host.Step();
        Assert.True(scene.Console.IsShown);

        // No new tap was made, so this frame must leave the console open; a key tap acts once,
        // unlike held touches.
        scene.Host.Step();
        Assert.True(scene.Console.IsShown);
    }
}

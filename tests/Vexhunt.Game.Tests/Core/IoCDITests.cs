/*
 * Tests how IoCDI.Inject fills an object's fields. A value goes into the fields whose name,
 * without underscores and letter case, equals the name of the value's class. The small private
 * classes below each hold one naming or typing case, and the tests inject a single value or an
 * array and then read the fields. Inject returns its target, so building and wiring fit in one
 * expression.
 */
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Core;

public class IoCDITests
{
    /// <summary>
    /// The field _gameMechanicsAPI has the type Logger but another name, so it shows that the name
    /// chooses the slot and a fitting type alone is not enough.
    /// </summary>
    private class Slots
    {
        public Logger? _logger;
        public Logger? Logger;
        public UIPrefabsData? _uIPrefabsData;
        public UIPrefabsData? _uiPrefabsData;
        public Global_EventAgregator? _global_EventAgregator;
        public Logger? _gameMechanicsAPI;
        public string untouched = "as set";
    }

    /// <summary>
    /// The underscore inside the name shows that underscores are ignored anywhere, not only at the
    /// front.
    /// </summary>
    private sealed class DerivedSlots : Slots
    {
        public Logger? _lo_gger;
    }

    /// <summary>
    /// The static field keeps its value after the test, for as long as the process runs.
    /// </summary>
    private sealed class WithStatic
    {
        public static Global_EventAgregator? _global_eventAgregator;
    }

    /// <summary>
    /// The check for empty slots follows the nullable annotations: _logger must be filled, while
    /// _global_EventAgregator may stay null. The null! only quiets the compiler and does not count
    /// as filled.
    /// </summary>
    private sealed class Wired
    {
        public Logger _logger = null!;
        public Global_EventAgregator? _global_EventAgregator;
    }

    /// <summary>
    /// The name asks for a Logger but the type cannot hold one, which must raise an error rather
    /// than skip the field.
    /// </summary>
    private sealed class WrongType
    {
        public string? _logger;
    }

    [Theory]
    [InlineData(nameof(Slots._logger))]
    [InlineData(nameof(Slots.Logger))]
    public void A_logger_lands_in_every_field_named_for_it(string field)
    {
        var logger = new Logger();
        var target = IoCDI.Inject(new Slots(), logger);

        Assert.Same(logger, typeof(Slots).GetField(field)!.GetValue(target));
        Assert.Null(target._gameMechanicsAPI);
    }

    [Fact]
    public void Underscores_and_letter_case_do_not_matter()
    {
        var ui = new UIPrefabsData();
        var events = new Global_EventAgregator();

        var target = IoCDI.Inject(new Slots(), new object[] { ui, events });

        Assert.Same(ui, target._uIPrefabsData);
        Assert.Same(ui, target._uiPrefabsData);
        Assert.Same(events, target._global_EventAgregator);
    }

    [Fact]
    public void The_later_of_two_values_of_one_class_wins()
    {
        var first = new Logger();
        var second = new Logger();

        // Values are applied in array order, so the second logger overwrites the first in both
        // fields.
        var target = IoCDI.Inject(new Slots(), new object[] { first, second });

        Assert.Same(second, target._logger);
        Assert.Same(second, target.Logger);
    }

    [Fact]
    public void A_value_that_matches_no_field_changes_nothing_and_writes_nothing()
    {
        var log = new LogRecorder();
        var target = new Slots();

        var returned = IoCDI.Inject(target, new object[] { new Unrelated(), log.Logger });
        // Here an object of the target's own class is the value, and no field is named for that
        // class.
        IoCDI.Inject(target, new Slots());

        Assert.Same(target, returned);
        Assert.Equal("as set", target.untouched);
        Assert.Null(target._uiPrefabsData);
        Assert.Null(target._gameMechanicsAPI);
        // The recorder's logger was among the injected values, so an empty log shows that Inject
        // did not report the unmatched one through it.
        Assert.Empty(log.Finish());
    }

    [Fact]
    public void Fields_of_base_classes_and_of_the_class_itself_are_slots()
    {
        var logger = new Logger();

        var target = IoCDI.Inject(new DerivedSlots(), logger);

        Assert.Same(logger, target._lo_gger);
        Assert.Same(logger, target._logger);
    }

    [Fact]
    public void A_static_field_receives_the_value_in_its_class_wide_slot()
    {
        var events = new Global_EventAgregator();

        IoCDI.Inject(new WithStatic(), events);

        Assert.Same(events, WithStatic._global_eventAgregator);
    }

    [Fact]
    public void A_field_named_for_a_class_it_cannot_hold_is_a_wiring_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => IoCDI.Inject(new WrongType(), new Logger()));

        Assert.Contains("WrongType._logger", error.Message);
    }

    [Fact]
    public void A_non_nullable_slot_still_empty_after_an_injection_fails_naming_it_while_a_nullable_one_may_stay_empty()
    {
        // The only value given fills the nullable slot, so _logger is still null when Inject
        // checks at its end.
        var error = Assert.Throws<InvalidOperationException>(() => IoCDI.Inject(new Wired(), new object[] { new Global_EventAgregator() }));

        Assert.Equal("Wired._logger was not filled when it was built.", error.Message);
        var logger = new Logger();
        var wired = IoCDI.Inject(new Wired(), logger);
        Assert.Same(logger, wired._logger);
        Assert.Null(wired._global_EventAgregator);
    }

    private sealed class Unrelated
    {
    }
}

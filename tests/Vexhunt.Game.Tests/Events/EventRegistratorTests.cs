/*
 * Pins down how EventRegistrator keeps actions under keys, calls them and reports each operation
 * to its logger. A test creates a registrator on the recorder's logger, registers handlers that
 * append to a list, and then compares the list and the recorded entries. Finish is read once,
 * after the calls under test. The test framework builds a new instance of the class for each test,
 * so no entries carry over between tests.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Events;

namespace Vexhunt.Game.Tests.Events;

public sealed class EventRegistratorTests : IDisposable
{
    private readonly LogRecorder _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Both handlers write to one list with their own prefix, so the list shows which ran and in
    /// what order. A null value adds no text, so Left(null) records "Left " with the trailing
    /// space.
    /// </summary>
    private sealed class Listener
    {
        public List<string> Heard { get; } = new();

        public void Left(object? value) => Heard.Add("Left " + value);

        public void Right(object? value) => Heard.Add("Right " + value);
    }

    /// <summary>
    /// A handler on a scene component, because the log names such a target by its object and type,
    /// as in "MainUI (ListenerView)", instead of by type alone.
    /// </summary>
    private sealed class ListenerView : Component
    {
        public List<object?> Heard { get; } = new();

        public void Handle(object? value) => Heard.Add(value);
    }

    /// <summary>
    /// Has no ToString of its own, so the default text would be the full nested type name; the log
    /// is expected to show just "Payload".
    /// </summary>
    private sealed class Payload;

    [Fact]
    public void Creation_registration_and_removal_are_written()
    {
        var updateUi = new EventRegistrator(_log.Logger, "UpdateUI_Event");

        updateUi.Register("UpdateUI_Event_0", new Listener().Left);
        updateUi.UnRegister("UpdateUI_Event_0");
        // This key was never registered; removing it must not throw, and it writes the same line
        // as a real removal.
        updateUi.UnRegister("UpdateUI_Event_9");
        updateUi.UnRegisterAll();

        Assert.Equal(
        [
            "EVENT [EventRegistrator]: Created event: UpdateUI_Event.",
            "EVENT [EventRegistrator]: UpdateUI_Event register UpdateUI_Event_0 action.",
            "EVENT [EventRegistrator]: UpdateUI_Event unregister UpdateUI_Event_0 action.",
            "EVENT [EventRegistrator]: UpdateUI_Event unregister UpdateUI_Event_9 action.",
            "EVENT [EventRegistrator]: Cleared event: UpdateUI_Event.",
        ], _log.Finish());
    }

    [Fact]
    public void A_second_registration_of_a_key_fails_after_its_line_and_keeps_the_first_action()
    {
        var listener = new Listener();
        var zone = new EventRegistrator(_log.Logger, "MobZoneClick_Event");
        zone.Register("ZoneClick", listener.Left);

        Assert.Throws<ArgumentException>(() => zone.Register("ZoneClick", listener.Right));
        // One "Left " entry proves that the rejected registration neither replaced the first
        // action nor was added beside it.
        zone.CallEvent(null);

        Assert.Equal(["Left "], listener.Heard);
        // Two lines for one stored action: the register line is written before the duplicate key
        // is rejected.
        Assert.Equal(2, _log.Finish().Count(l => l.EndsWith("register ZoneClick action.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Calling_an_event_without_actions_writes_only_its_name_line()
    {
        var ar = new EventRegistrator(_log.Logger, "ARButton_Event");

        ar.CallEvent(null);

        Assert.Equal("EVENT [EventRegistrator]: ARButton_Event called:\n.", _log.Finish()[^1]);
    }

    [Fact]
    public void Calling_all_lists_every_action_then_calls_them_in_registration_order()
    {
        _ = new HeadlessHost();
        var listener = new Listener();
        var view = new GameObject("MainUI").AddComponent<ListenerView>();
        var warning = new EventRegistrator(_log.Logger, "WarningWindow_Event");
        // The keys are not in alphabetical order, so a registrator that sorted them would fail the
        // comparisons below.
        warning.Register("WarningWindow_Event", listener.Right);
        warning.Register("HudWarning", view.Handle);
        warning.Register("Second", listener.Left);

        warning.CallEvent(true);

        Assert.Equal(["Right True", "Left True"], listener.Heard);
        Assert.Equal([true], view.Heard);
        // The whole listing is a single log entry with line breaks inside it, which is why the
        // last recorded element holds all three actions.
        Assert.Equal(
            "EVENT [EventRegistrator]: WarningWindow_Event called:\n"
            + "    ActionKey: WarningWindow_Event, Target: Listener, Value: True\n"
            + "    ActionKey: HudWarning, Target: MainUI (ListenerView), Value: True\n"
            + "    ActionKey: Second, Target: Listener, Value: True\n.",
            _log.Finish()[^1]);
    }

    [Fact]
    public void An_action_that_fails_reaches_the_caller_and_the_later_actions_are_not_called()
    {
        var listener = new Listener();
        var use = new EventRegistrator(_log.Logger, "UseItem_Event");
        // Registered first, so that the listener after it shows whether calling went on.
        // Assert.Throws wants the exact type, so the exception must also arrive unwrapped.
        use.Register("Broken", _ => throw new InvalidOperationException("no slot"));
        use.Register("UseItem_Event", listener.Left);

        Assert.Throws<InvalidOperationException>(() => use.CallEvent(null));
        Assert.Empty(listener.Heard);
    }

    [Fact]
    public void Calling_one_key_calls_only_that_action()
    {
        var listener = new Listener();
        var rotation = new EventRegistrator(_log.Logger, "RotationButtons_Event");
        rotation.Register("Left", listener.Left);
        rotation.Register("Right", listener.Right);

        rotation.CallEvent("Right", false);

        Assert.Equal(["Right False"], listener.Heard);
        Assert.Equal("EVENT [EventRegistrator]: RotationButtons_Event called > ActionKey: Right, Target: Listener, Value: False.", _log.Finish()[^1]);
    }

    [Fact]
    public void Calling_a_missing_key_writes_that_it_was_not_found_and_calls_nothing()
    {
        var listener = new Listener();
        var rotation = new EventRegistrator(_log.Logger, "RotationButtons_Event");
        rotation.Register("Right", listener.Right);

        rotation.CallEvent("Left", true);

        Assert.Empty(listener.Heard);
        Assert.Equal("EVENT [EventRegistrator]: Action not founded! Key: Left, Event: RotationButtons_Event, Value: True.", _log.Finish()[^1]);
    }

    public static TheoryData<object?, string> Payloads => new()
    {
        { null, "" },
        { true, "True" },
        { 0, "0" },
        { -1, "-1" },
        { "Wait...", "Wait..." },
        { ("me@example.com", "", true), "(me@example.com, , True)" },
        { ("You have been disconnected", false), "(You have been disconnected, False)" },
        { new Payload(), "Payload" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payloads_are_written_in_their_text_form(object? payload, string text)
    {
        var show = new EventRegistrator(_log.Logger, "ShowSignInWindow");

        // Nothing is registered, so the call takes the not-found path, whose line still carries
        // the value's text.
        show.CallEvent("ShowSignInWindow", payload);

        Assert.Equal($"EVENT [EventRegistrator]: Action not founded! Key: ShowSignInWindow, Event: ShowSignInWindow, Value: {text}.", _log.Finish()[^1]);
    }

    [Fact]
    public void An_event_without_a_logger_works_silently()
    {
        var listener = new Listener();
        var slot = new EventRegistrator(null, "SlotBattery_SelectEvent");

        slot.Register("SlotBattery_SelectEvent", listener.Left);
        slot.CallEvent(2);
        // With no logger, a missing key must pass without an exception, and so must the call after
        // removal; neither adds to the list, which keeps only the value 2.
        slot.CallEvent("Missing", 2);
        slot.UnRegister("SlotBattery_SelectEvent");
        slot.CallEvent(3);

        Assert.Equal(["Left 2"], listener.Heard);
        Assert.Empty(_log.Finish());
    }
}

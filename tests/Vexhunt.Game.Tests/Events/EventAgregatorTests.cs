/*
 * Runs the global, main menu and game event sets through Init and Dispose, and checks what they
 * write to the log. Make turns a set's name into an EventSet, which pairs the object with its two
 * methods and the event names expected of it, so one theory can serve the three types. LogRecorder
 * supplies the logger, and its Finish returns the written lines. The last two tests use only the
 * main menu set, to check which payloads are masked in the log.
 */
using Vexhunt.Game.Events;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Events;

public class EventAgregatorTests
{
    /// <summary>
    /// The order in these arrays is part of the expectation: it is compared with the creation
    /// lines, the clearing lines and the public fields. A new event must take the same place here
    /// as in its set.
    /// </summary>
    private static readonly string[] GlobalEvents = ["ReceivedPackageEvent", "SendPackageEvent", "ApplicationFocusEvent"];

    private static readonly string[] MainMenuEvents =
    [
        "ShowSignInWindow", "ShowSignUpWindow", "WaitSignInWindow", "WaitSignUpWindow", "WaitSignInWithJWTWindow",
        "SignInWithJWTEvent", "ButtonSignInEvent", "ButtonSignUpEvent",
    ];

    private static readonly string[] GameEvents =
    [
        "UpdateUI_Event", "SlotInstrument_SelectEvent", "SlotBattery_SelectEvent", "UpButton_Event", "ARButton_Event",
        "SettingsButton_Event", "MobZoneClick_Event", "RotationButtons_Event", "DownButton_Event", "SelectItem_Event",
        "UseItem_Event", "StoreItem_Event", "WarningWindow_Event", "WeaponShot_Event",
    ];

    /// <summary>One set through its own Init and Dispose, and its events as public fields.</summary>
    private sealed record EventSet(object Set, Action<Logger> Init, Action Dispose, string[] Names)
    {
        /// <summary>
        /// Reads the field anew on each call, so after a second Init it returns the new event. A
        /// name that is no public field ends in a NullReferenceException.
        /// </summary>
        public EventRegistrator Event(string name) => (EventRegistrator)Set.GetType().GetField(name)!.GetValue(Set)!;
    }

    private static EventSet Make(string set)
    {
        switch (set)
        {
            case "Global":
                var global = new Global_EventAgregator();
                return new EventSet(global, global.Init, global.Dispose, GlobalEvents);
            case "MainMenu":
                var mainMenu = new MainMenu_EventAgregator();
                return new EventSet(mainMenu, mainMenu.Init, mainMenu.Dispose, MainMenuEvents);
            default:
                var game = new Game_EventAgregator();
                return new EventSet(game, game.Init, game.Dispose, GameEvents);
        }
    }

    [Theory]
    [InlineData("Global")]
    [InlineData("MainMenu")]
    [InlineData("Game")]
    public void A_set_creates_its_events_in_order_and_clears_them_in_order(string name)
    {
        var log = new LogRecorder();
        var set = Make(name);

        set.Init(log.Logger);
        set.Dispose();

        // Clearing runs in creation order, not in reverse: Global gives three created lines, then
        // three cleared lines.
        var expected = set.Names.Select(n => $"EVENT [EventRegistrator]: Created event: {n}.")
            .Concat(set.Names.Select(n => $"EVENT [EventRegistrator]: Cleared event: {n}."));
        Assert.Equal(expected, log.Finish());
        Assert.Equal(set.Names, set.Set.GetType().GetFields().Where(f => f.FieldType == typeof(EventRegistrator)).Select(f => f.Name));
        Assert.All(set.Names, n => Assert.Equal(n, set.Event(n).Name));
    }

    [Theory]
    [InlineData("Global")]
    [InlineData("MainMenu")]
    [InlineData("Game")]
    public void A_set_initialised_again_starts_with_empty_events(string name)
    {
        var log = new LogRecorder();
        var set = Make(name);
        set.Init(log.Logger);
        // Kept before Dispose, because Event would return the replacement once Init has run again.
        var first = set.Event(set.Names[0]);
        var called = 0;
        first.Register("FirstVisit", _ => called++);

        set.Dispose();
        set.Init(log.Logger);
        set.Event(set.Names[0]).CallEvent(null);

        Assert.NotSame(first, set.Event(set.Names[0]));
        Assert.Equal(0, set.Event(set.Names[0]).Count);
        Assert.Equal(0, called);
    }

    [Theory]
    [InlineData("ButtonSignInEvent")]
    [InlineData("ButtonSignUpEvent")]
    [InlineData("SignInWithJWTEvent")]
    public void A_credential_never_reaches_the_log(string eventName)
    {
        var log = new LogRecorder();
        var set = Make("MainMenu");
        set.Init(log.Logger);
        var raised = set.Event(eventName);
        (string, string)? heard = null;
        // Registered under the event's own name, so the keyed call below finds it, while
        // "Elsewhere" takes the not-found path.
        raised.Register(eventName, value => heard = ((string, string))value!);

        raised.CallEvent(("me@example.com", "s3cret-value"));
        raised.CallEvent(eventName, ("me@example.com", "s3cret-value"));
        raised.CallEvent("Elsewhere", ("me@example.com", "s3cret-value"));
        raised.CallEvent("Elsewhere", "s3cret-value");

        var lines = log.Finish();
        Assert.Equal(("me@example.com", "s3cret-value"), heard);
        Assert.DoesNotContain(lines, l => l.Contains("s3cret", StringComparison.Ordinal));
        // The three tuple payloads keep the address and lose the second part; the fourth payload,
        // a bare string, is masked whole.
        Assert.Equal(3, lines.Count(l => l.Contains("(me@example.com, ***)", StringComparison.Ordinal)));
        Assert.EndsWith("Value: ***.", lines[^1]);
    }

    [Fact]
    public void Only_the_credential_events_mask_their_payload()
    {
        var log = new LogRecorder();
        var set = Make("MainMenu");
        set.Init(log.Logger);

        // The tuple also starts with an address, but this event writes each part in full, even for
        // a missing key.
        set.Event("ShowSignInWindow").CallEvent("Missing", ("me@example.com", "Now you can login.", true));

        Assert.Contains("Value: (me@example.com, Now you can login., True)", log.Finish()[^1]);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vexhunt.Play.Tests.Harness;
using Xunit.Abstractions;

namespace Vexhunt.Play.Tests.Journey;

/// <summary>
/// A new player's first session and return, played on the real executable with its embedded servers: sign-up,
/// sign-in, walking, equipping, hunting, chat, location off and on, a second start on the stored sign-in, and the
/// game server going away. Run three times so that a flaky step shows.
/// </summary>
public class PlayerJourneyTests(ITestOutputHelper output)
{
    private const string Password = "Vx-journey-7Q";
    private const string Gun = "ROTOR KVM4 MOD";
    private const string Battery = "Battery X02";
    private const string Tool = "Energy Harvester MODEL B";
    private const string ItemMenu = "MainUI/Root/ItemMenuButton";
    private static readonly CompositeFormat MenuStrip = CompositeFormat.Parse("MainUI/Root/MenuList/Strip/ScrollView/Content/MenuItem[{0}]/Root/Picture");
    private const string UseButton = "MainUI/SelectedItemView/Window/UseButton";
    private const string Disconnected = "You have been disconnected from the server. Try to login again.";

    // When the game server goes away under a connected player, the link reports the lost connection as its one error
    // (the line, then the exception's own first line): closed, or reset when the server drops unread bytes.
    private static readonly Regex[] ExpectedAtServerStop =
    [
        new(@"^(ERROR (<color=#[0-9a-f]{6}>)?\[NetworkTCP\]:(</color>)? )?System\.(IO\.IOException: The server closed the connection\.|Net\.Sockets\.SocketException \(104\): Connection reset by peer)\r?$"),
    ];

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_player_signs_up_hunts_chats_and_comes_back(int run)
    {
        using var display = XvfbSession.Open();
        GameWindowTests.RequireXdoTool();
        var work = Directory.CreateTempSubdirectory("vexhunt-journey-").FullName;
        var profile = Directory.CreateDirectory(Path.Combine(work, "profile")).FullName;
        var screens = Directory.CreateDirectory(Path.Combine(work, "screens")).FullName;
        var artifacts = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "..", "..", "journey-screens", $"run-{run}")).FullName;
        foreach (var old in Directory.GetFiles(artifacts))
        {
            File.Delete(old);
        }
        var email = $"hunter-{Guid.NewGuid().ToString("N")[..12]}@vexhunt.test";
        var clock = Stopwatch.StartNew();

        using (var player = GamePlayer.Start(display.Display, profile, work, screens, artifacts))
        {
            FirstStartShowsTheSignInForm(player);
            SignUp(player, email);
            SignIn(player);
            WalkNorth(player);
            EquipGunAndBattery(player);
            HuntNearestCreature(player);
            Chat(player, $"hello from run {run}");
            SwitchLocationOffAndOn(player);
            player.Quit();
            AssertCleanLog(player, []);
        }
        Step(clock, "first session");

        using (var player = GamePlayer.Start(display.Display, profile, work, screens, artifacts))
        {
            StoredSignInOpensTheGameWithTheInventoryAsLeft(player);
            GameServerStopSendsThePlayerToTheSignInForm(player);
            player.Quit();
            AssertCleanLog(player, ExpectedAtServerStop);
        }
        Step(clock, "second session");
        Directory.Delete(work, recursive: true);
    }

    private static void FirstStartShowsTheSignInForm(GamePlayer player)
    {
        player.WaitForWidget("AuthUIView/SignInCard/Sign in", GamePlayer.StartUp);
        // Nothing is stored yet: the stored sign-in is tried, refused, and only the form shows it.
        player.WaitForLog("[MainMenuController]: Login error:");
        Assert.Equal("", player.Screen.Find("AuthUIView/SignInCard/E-mailField")!.Text);
        player.Screenshot("sign-in-form");
    }

    private static void SignUp(GamePlayer player, string email)
    {
        player.Click("AuthUIView/SignInCard/Create account");
        player.Type("AuthUIView/SignUpCard/E-mailField", email);
        player.Type("AuthUIView/SignUpCard/PasswordField", Password);
        player.Type("AuthUIView/SignUpCard/Repeat passwordField", Password);
        player.Screenshot("sign-up-filled");
        player.Click("AuthUIView/SignUpCard/Sign up");
        player.WaitForLabel(l => l == "Now you can login.", "\"Now you can login.\" on the sign-in form");
        Assert.Equal(email, player.WaitForWidget("AuthUIView/SignInCard/E-mailField").Text);
        player.Screenshot("signed-up");
    }

    private static void SignIn(GamePlayer player)
    {
        player.Type("AuthUIView/SignInCard/PasswordField", Password);
        player.Click("AuthUIView/SignInCard/Sign in");
        player.WaitForWidget(ItemMenu, TimeSpan.FromSeconds(20));
        player.WaitForWidget("MainUI/Root/InstrumentSlot");
        player.Until(() => player.Screen.TapTargets.Count > 0, TimeSpan.FromSeconds(15), "a creature on screen");
        player.WaitForLog("Started coroutine: DrawMap");
        player.WaitForLabel(l => l.StartsWith("EXISTENSOR ", StringComparison.Ordinal), "the HUD's left bar text");
        var picture = player.Screenshot("game-scene");
        Assert.True(picture.ShareUnlikeBackground() > 0.3, "The game scene is mostly one colour: no map drawn?");
    }

    private static void WalkNorth(GamePlayer player)
    {
        // The speed shows while a tool is the instrument.
        Equip(player, menuEntry: 1, "ToolsWindow", Tool);
        var before = NearestToMarker(player.Screen)!;
        var chunks = player.Count("The player exited the chunk. We start loading a new chunk: ");
        var loaded = player.HoldKeys(["shift", "w"],
            () => player.Count("The player exited the chunk. We start loading a new chunk: ") > chunks, TimeSpan.FromSeconds(40));
        Assert.True(loaded, "Running north for 40 s loaded no new chunk.\n" + player.LogTail());
        var speed = player.WaitForLabel(l => l.StartsWith("OPTIMAL SPEED", StringComparison.Ordinal), "the right bar's speed");
        var kmh = double.Parse(Regex.Match(speed, @"([0-9.]+) km/h").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(kmh > 0, $"The right bar shows no speed after running: {speed}");
        // The world moves under the marker: what was ahead is now lower on screen.
        var after = player.Until(() => Standing(player.Screen, before), TimeSpan.FromSeconds(10), "the creature still on screen");
        Assert.True(after.Y > before.Y + 20, $"The creature stayed at y {before.Y} -> {after.Y}: the map did not follow.");
        player.Screenshot("walked-north");
    }

    private static void EquipGunAndBattery(GamePlayer player)
    {
        Equip(player, menuEntry: 0, "GunWindow", Gun);
        Equip(player, menuEntry: 2, "BatteryWindow", Battery);
        player.WaitForLabel(l => l == "CAPACITOR 75 %", "\"CAPACITOR 75 %\" on the right bar", TimeSpan.FromSeconds(20));
        player.Screenshot("gun-and-battery");
    }

    private static void HuntNearestCreature(GamePlayer player)
    {
        var creature = SelectNearestInReach(player);
        player.Screenshot("creature-selected");
        for (var shot = 1; player.Count("Play: MobDestroy") == 0; shot++)
        {
            Assert.True(shot <= 6, "Six shots of " + Gun + " did not destroy the creature.\n" + player.LogTail());
            player.WaitForLabel(l => l == "CAPACITOR 75 %", "a full capacitor before shot " + shot, TimeSpan.FromSeconds(20));
            var shots = player.Count("Play: Shot_ROTOR_KVM4_MOD");
            player.Click("MainUI/Root/InstrumentSlot");
            player.WaitForLog("Play: Shot_ROTOR_KVM4_MOD", shots);
            if (shot == 1)
            {
                player.Screenshot("first-shot");
            }
            player.Until(() => player.Count("Play: MobDestroy") > 0 || player.Screen.Labels.All(l => l != "CAPACITOR 75 %"),
                TimeSpan.FromSeconds(10), "the shot to take the capacitor's charge");
        }
        player.Until(() => Standing(player.Screen, creature) is null ? "" : null, TimeSpan.FromSeconds(10), "the creature to be gone");
        player.Screenshot("creature-destroyed");
    }

    private static void Chat(GamePlayer player, string message)
    {
        player.Click("MainUI/Root/ChatButton");
        var input = player.Until(() => player.Screen.Widgets.FirstOrDefault(w => w.Kind == "InputField"), TimeSpan.FromSeconds(10), "the chat's input field");
        player.Type(input.Path, message);
        player.Click(player.Until(() => player.Screen.Widgets.FirstOrDefault(w => w.Kind == "Button" && w.Text == "Send"),
            TimeSpan.FromSeconds(5), "the chat's Send button").Path);
        player.Until(() => player.Screen.Widgets.FirstOrDefault(w => w.Kind == "Text" && w.Text.Contains(message, StringComparison.Ordinal)
            && w.Path.Contains("ChatMessage", StringComparison.Ordinal)), TimeSpan.FromSeconds(10), "the message back as a chat row");
        player.Screenshot("chat");
        player.Click("MainUI/Root/ChatButton");
    }

    private static void SwitchLocationOffAndOn(GamePlayer player)
    {
        var shown = player.Count("Warning window status: show");
        player.Key("l");
        player.WaitForLog("Warning window status: show", shown);
        player.Screenshot("location-off");
        var hidden = player.Count("Warning window status: hiden");
        player.Key("l");
        player.WaitForLog("Warning window status: hiden", hidden, TimeSpan.FromSeconds(20));
        player.Screenshot("location-on");
    }

    private static void StoredSignInOpensTheGameWithTheInventoryAsLeft(GamePlayer player)
    {
        player.WaitForWidget(ItemMenu, GamePlayer.StartUp);
        Assert.Equal(0, player.Count("ButtonSignInEvent called"));
        player.WaitForLabel(l => l.StartsWith("CAPACITOR ", StringComparison.Ordinal), "the gun's capacitor on the right bar", TimeSpan.FromSeconds(20));
        player.Screenshot("stored-sign-in");
        player.Click(ItemMenu);
        AssertInUse(player, menuEntry: 0, "GunWindow", Gun);
        AssertInUse(player, menuEntry: 2, "BatteryWindow", Battery);
        player.Screenshot("inventory-as-left");
        player.Click(ItemMenu);
    }

    private static void GameServerStopSendsThePlayerToTheSignInForm(GamePlayer player)
    {
        File.WriteAllText(player.CommandsFile, "stop-game-server");
        player.WaitForLabel(l => l == Disconnected, $"\"{Disconnected}\"", TimeSpan.FromSeconds(30));
        player.WaitForWidget("AuthUIView/SignInCard/Sign in");
        player.Screenshot("disconnected");
    }

    /// <summary>Opens the item menu at an entry, picks the row named <paramref name="item"/>, uses it and closes the menu.</summary>
    private static void Equip(GamePlayer player, int menuEntry, string window, string item)
    {
        player.Click(ItemMenu);
        player.Click(string.Format(CultureInfo.InvariantCulture, MenuStrip, menuEntry));
        player.Click(player.Until(() => Row(player.Screen, window, item), TimeSpan.FromSeconds(10), $"a row for {item}").Path);
        player.Click(UseButton);
        player.WaitForLog("Used: " + item);
        player.Click(ItemMenu);
    }

    private static void AssertInUse(GamePlayer player, int menuEntry, string window, string item)
    {
        player.Click(string.Format(CultureInfo.InvariantCulture, MenuStrip, menuEntry));
        var row = player.Until(() => Row(player.Screen, window, item), TimeSpan.FromSeconds(10), $"a row for {item}");
        // An equipped row's first caption is its "IN USE" tag.
        Assert.Equal("IN USE", row.Text);
    }

    /// <summary>The row button in an item window whose name label reads <paramref name="item"/>.</summary>
    private static ScreenListing.Widget? Row(ScreenListing screen, string window, string item) =>
        screen.Widgets.FirstOrDefault(w => w.Kind == "Text" && w.Path.Contains("/" + window + "/", StringComparison.Ordinal)
            && w.Path.EndsWith("/Name", StringComparison.Ordinal) && w.Text == item) is { } name
            ? screen.Find(name.Path[..name.Path.LastIndexOf('/')])
            : null;

    /// <summary>
    /// Where the player marker shows in the 540 x 960 window: the camera rig follows the marker, its eye high behind
    /// it, so the marker stays at this point (a little below the middle) once the rig has caught up.
    /// </summary>
    private static readonly (float X, float Y) MarkerOnScreen = (270, 577);

    /// <summary>
    /// The creatures on screen nearest the player marker first: placed by the game or given by a server with a shared
    /// world, which creature stands nearest is not known beforehand.
    /// </summary>
    private static IEnumerable<ScreenListing.TapTarget> ByDistanceToMarker(ScreenListing screen) =>
        screen.TapTargets.OrderBy(t => MathF.Pow(t.X - MarkerOnScreen.X, 2) + MathF.Pow(t.Y - MarkerOnScreen.Y, 2));

    private static ScreenListing.TapTarget? NearestToMarker(ScreenListing screen) => ByDistanceToMarker(screen).FirstOrDefault();

    /// <summary>The creature standing where <paramref name="creature"/> stood on the ground, as it shows now.</summary>
    private static ScreenListing.TapTarget? Standing(ScreenListing screen, ScreenListing.TapTarget creature) =>
        screen.TapTargets.FirstOrDefault(t => MathF.Abs(t.WorldX - creature.WorldX) < 0.01f && MathF.Abs(t.WorldZ - creature.WorldZ) < 0.01f);

    /// <summary>Taps the creatures nearest the marker in turn until one is selected (within reach).</summary>
    private static ScreenListing.TapTarget SelectNearestInReach(GamePlayer player)
    {
        foreach (var creature in ByDistanceToMarker(player.Screen).Take(4).ToList())
        {
            var selected = player.Count("Selected vexling");
            player.ClickAt(creature.X, creature.Y);
            // A tap out of reach logs nothing new; one in reach logs its selection within a few frames.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            while (player.Count("Selected vexling") == selected && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            if (player.Count("Selected vexling") > selected)
            {
                return creature;
            }
        }
        throw new Xunit.Sdk.XunitException("None of the four creatures nearest the marker could be selected.\n" + player.LogTail());
    }

    private void AssertCleanLog(GamePlayer player, IReadOnlyCollection<Regex> expected)
    {
        var lastRun = File.ReadAllText(Path.Combine(player.Game.ProfileDirectory, "last-run.log"));
        var problems = LogAudit.Problems(player.Game.Output, Password, expected).Concat(LogAudit.Problems(lastRun, Password, expected)).ToList();
        Assert.True(problems.Count == 0, "The log holds:\n" + string.Join("\n", problems.Distinct()));
    }

    private void Step(Stopwatch clock, string what) => output.WriteLine($"{what} done after {clock.Elapsed.TotalSeconds:0.0} s");
}

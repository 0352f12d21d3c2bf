/*
 * Pairs each scene's name with a function that builds its steps for a given stage. The stage waits
 * for the sign-in form to be ready, runs the steps, and reports itself ready once they end. Scenes
 * that need the game world share one routine that enters it before acting, because items,
 * creatures and game events are reached through it. The catalog holds functions and not started
 * routines, so opening a scene again builds its steps anew.
 */
using System.Collections;
using Vexhunt.Engine.Routines;

namespace Vexhunt.Game.Showcase;

/// <summary>Every screen and widget that can be opened on its own, with the fixed data each one shows.</summary>
public static class ShowcaseCatalog
{
    /// <summary>
    /// The stage looks items up by exact name and throws when none matches, so these three must
    /// equal names the player's items carry.
    /// </summary>
    private const string Gun = "TURBULENT A270";
    private const string Tool = "Energy Harvester MODEL B";
    private const string Battery = "Battery X02";

    /// <summary>
    /// User identifier and text of each message. The stage stamps them one minute apart in this
    /// order, the first at 9:00 and the second at 9:01, so the order here is also the order in
    /// time. Repeated identifiers give one user several messages, and the repeated texts force long
    /// rows.
    /// </summary>
    private static readonly (int, string)[] Conversation =
    [
        (7, "Anyone near the station? Two vexlings by the fountain."),
        (12, "On my way — the battery is at 40 %, walking to charge it."),
        (7, string.Join(" ", Enumerable.Repeat("A long message keeps wrapping inside its row instead of running off the panel.", 4))),
        (31, "Привет всем! Я охочусь у вокзала, там их целая стая, приходите скорее."),
        (44, "Καλησπέρα! Ο κυνηγός είναι έτοιμος."),
        (12, "Grüß Gott aus Bozen — Straße frei, Übergang gesperrt."),
        (31, string.Concat(Enumerable.Repeat("Длинное сообщение на кириллице. ", 8))),
    ];

    /// <summary>
    /// Find compares names with case and takes the first match, so a second scene of the same name
    /// could not be reached through it. A scene without a map argument has a null map.
    /// </summary>
    public static IReadOnlyList<ShowcaseScene> All { get; } =
    [
        new("sign-in", "the sign-in card", _ => Nothing()),
        new("sign-up", "the account creation card", stage => Steps(() =>
            stage.StateMachine.ChangeNetworkState(Core.StateMachine.NetworkState.RegisterForm))),
        new("game", "the game scene with nothing equipped", stage => stage.EnterGame()),
        new("hud-gun", "the HUD with a gun and a battery equipped", stage => InGame(stage, () => Equip(stage, Gun))),
        new("hud-tool", "the HUD with the tool and a battery equipped", stage => InGame(stage, () => Equip(stage, Tool))),
        new("carousel-guns", "the item menu on its guns page", stage => InGame(stage, () => stage.OpenPage(0))),
        new("carousel-tools", "the item menu on its tools page", stage => InGame(stage, () => stage.OpenPage(1))),
        new("carousel-batteries", "the item menu on its batteries page", stage => InGame(stage, () => stage.OpenPage(2))),
        new("item-gun", "the selected-item window of a gun", stage => InGame(stage, () => stage.Open(Gun))),
        new("item-equipped", "the selected-item window of the equipped battery",
            stage => InGame(stage, () => { Equip(stage, Gun); stage.Open(Battery); })),
        new("item-battery", "the selected-item window of a battery", stage => InGame(stage, () => stage.Open(Battery))),
        new("chat", "the chat with long and non-Latin messages", stage => InGame(stage, () => stage.OpenChat(Conversation))),
        new("target", "a selected creature with its target panel and the hunting ray",
            stage => InGame(stage, () => { Equip(stage, Gun); stage.SelectNearestCreature(); })),
        new("map", "the map of an extract with every kind the game draws, the HUD put away",
            stage => InGame(stage, stage.HideHud), new ShowcaseMap("every-kind.osm", 46.0012f, 11.0f)),
        // The real extract is a few houses around a square: the camera comes close enough for them to fill the screen.
        new("map-real", "the map of a real OpenStreetMap extract from close by, the HUD put away",
            stage => InGame(stage, () => { stage.HideHud(); stage.BringCameraCloser(0.25f); }), new ShowcaseMap("south-tyrol.osm", 46.4551f, 11.25744f)),
        new("hunt-edge", "no creature in view: the arrow at the edge toward the nearest one, the tool's speed gauge",
            stage => InGame(stage, () => { Equip(stage, Tool); stage.MoveCreaturesBehind(); })),
        new("too-far", "a tap on a creature beyond reach, with the notice of its distance",
            stage => InGame(stage, () => { Equip(stage, Gun); stage.TapCreatureOutOfReach(); })),
    ];

    /// <summary>The scene of that name, or null.</summary>
    public static ShowcaseScene? Find(string name) => All.FirstOrDefault(scene => scene.Name == name);

    /// <summary>
    /// Call it only once the game scene is entered. The stage searches the equipped slots as well
    /// as the container, so the battery can still be opened by name after this has equipped it.
    /// </summary>
    private static void Equip(ShowcaseStage stage, string instrument)
    {
        stage.Use(instrument);
        stage.Use(Battery);
    }

    /// <summary>
    /// The action comes as a callback because an argument would be evaluated before the game scene
    /// is entered. With the stage's 2.5 seconds for the map and the half second below, such a scene
    /// takes at least about three seconds.
    /// </summary>
    private static IEnumerator InGame(ShowcaseStage stage, Action then)
    {
        yield return stage.EnterGame();
        then();
        // A frame for the views to take in what changed.
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>
    /// The step runs when the routine is first advanced, not when it is created, so the sign-in
    /// form is already up by then. The yield after it delays the stage's ready mark until the
    /// routine is resumed.
    /// </summary>
    private static IEnumerator Steps(Action step)
    {
        step();
        yield return null;
    }

    /// <summary>
    /// The stage has already waited for the sign-in form, so nothing is left to do, but a scene
    /// must still supply a routine.
    /// </summary>
    private static IEnumerator Nothing()
    {
        yield return null;
    }
}

/*
 * Opens the catalog's scenes one by one on a headless host and checks that the expected screen is
 * up. The catalog supplies the theory's names, and Shown maps each name to a predicate over the
 * host's components or the stage's player. A run sets up the host, opens the stage, steps until it
 * is ready, then evaluates the predicate and scans the log for errors.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Account;
using Vexhunt.Game.Content;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.Showcase;
using Vexhunt.Game.Tests.TestSupport;

namespace Vexhunt.Game.Tests.Showcase;

/// <summary>Every scene of the catalog opens headless, reaches its screen and logs no error of its own.</summary>
public sealed class ShowcaseSceneTests
{
    /// <summary>
    /// A new catalog scene needs an entry here under the same name, or the lookup in the theory
    /// throws. Where several scenes share a view, the predicate also checks what tells them apart,
    /// such as the item's name or the disabled use button.
    /// </summary>
    private static readonly Dictionary<string, Func<HeadlessHost, ShowcaseStage, bool>> Shown = new()
    {
        ["sign-in"] = (host, _) => Shows<AuthSignInView>(host, v => v.IsShown),
        ["sign-up"] = (host, _) => Shows<AuthSignUpView>(host, v => v.IsShown),
        ["game"] = (host, _) => Shows<MainUIView>(host, v => v.rootUI!.activeSelf),
        ["hud-gun"] = (_, stage) => stage.Player.InstrumentSlot!.SelectedItem?.Name == "TURBULENT A270"
            && stage.Player.BatterySlot!.SelectedItem?.Name == "Battery X02",
        ["hud-tool"] = (_, stage) => stage.Player.InstrumentSlot!.SelectedItem?.Name == "Energy Harvester MODEL B",
        ["carousel-guns"] = (host, _) => Shows<PanelGunView>(host, v => v.rootUI!.activeSelf),
        ["carousel-tools"] = (host, _) => Shows<PanelToolsView>(host, v => v.rootUI!.activeSelf),
        ["carousel-batteries"] = (host, _) => Shows<PanelBatteryView>(host, v => v.rootUI!.activeSelf),
        ["item-gun"] = (host, _) => Shows<SelectedItemView>(host, v => v.rootUI!.activeSelf && v.nameText!.Value == "TURBULENT A270"),
        ["item-equipped"] = (host, _) => Shows<SelectedItemView>(host, v => v.selector!.activeSelf && !v.useButtonSetup.Button!.Interactable),
        ["item-battery"] = (host, _) => Shows<SelectedItemView>(host, v => v.nameText!.Value == "Battery X02"),
        ["chat"] = (host, _) => Shows<DownChatView>(host, v => v.IsShown && host.Scene.FindAll<MessageItem>().Count() == 7),
        ["map"] = (host, _) => Shows<MainUIView>(host, v => !v.rootUI!.activeSelf),
        ["map-real"] = (host, _) => Shows<MainUIView>(host, v => !v.rootUI!.activeSelf)
            && host.Scene.FindAll<Camera>().All(camera => camera.transform.localPosition.Length() < 3f),
        ["hunt-edge"] = (host, _) => Shows<HuntGuide>(host, g => g.edgeArrow!.gameObject.activeSelf && g.edgeArrowText!.Value.EndsWith(" m", StringComparison.Ordinal)),
        ["too-far"] = (host, _) => Shows<HuntGuide>(host, g => g.tooFarNotice!.activeSelf && g.tooFarText!.Value.StartsWith("Too far: ", StringComparison.Ordinal)),
        ["target"] = (host, stage) => stage.Player.SelectedMob.Selected && Shows<VexlingInfoView>(host, v => v.root!.activeSelf),
    };

    public static TheoryData<string> Names => new(ShowcaseCatalog.All.Select(scene => scene.Name));

    [Fact]
    public void Every_scene_of_the_catalog_has_a_check_here()
    {
        // Comparing the sorted names fails in both directions: for a scene without a check and for
        // a check whose scene is gone.
        Assert.Equal(ShowcaseCatalog.All.Select(s => s.Name).Order(), Shown.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_scene_reaches_its_screen(string name)
    {
        var host = new HeadlessHost(0.05f) { Http = new OfflineHttp(), Preferences = new MemoryPreferences() };
        // The host is made current and the device given its position before the stage opens, so
        // the scene's first steps already find both.
        host.MakeCurrent();
        var device = (ScriptedLocationService)host.Location;
        device.LastData = new LocationData(46.4983f, 11.3548f);
        var settings = new GameSettings();

        var stage = ShowcaseStage.Open(settings, ShowcaseCatalog.Find(name)!);
        Assert.True(host.RunUntil(() => stage.Ready, 400), "the scene's steps never finished");
        // Ready means that the scene's steps have finished; the extra frames let the views catch
        // up before they are examined.
        host.Step(5);

        Assert.True(Shown[name](host, stage), $"the scene {name} is not on screen");
        // Offline, the map fetch fails; nothing else may.
        Assert.DoesNotContain(settings.Logger.LastLog, line => line.StartsWith("ERROR", StringComparison.Ordinal)
            && !line.StartsWith("ERROR [DataFetcher]", StringComparison.Ordinal));
        host.Quit();
    }

    /// <summary>
    /// One matching component is enough, and a scene without any T gives false. The predicates use
    /// the views' fields without null checks, so a view that was not built throws instead of
    /// returning false.
    /// </summary>
    private static bool Shows<T>(HeadlessHost host, Func<T, bool> shown) where T : Engine.Scene.Component =>
        host.Scene.FindAll<T>().Any(shown);
}

/*
 * Tests StateMachine inside a running BootstrapScene, whose start has already led it into
 * MainMenu_Auth. The tests ask for main or network states, read the machine's properties while the
 * scene runs, and then stop the scene to get the log. Since start and stop write state lines as
 * well, After cuts the log at the last occurrence of a marker and Lines keeps those of one source,
 * so that expected sequences can be compared by position.
 */
using Vexhunt.Game.Core;
using static Vexhunt.Game.Core.StateMachine;

namespace Vexhunt.Game.Tests.Core;

public class StateMachineTests
{
    /// <summary>
    /// Matches the name in its brackets, so lines of every level from that source are kept.
    /// </summary>
    private static List<string> Lines(IEnumerable<string> log, string source) =>
        log.Where(l => l.Contains($"[{source}]", StringComparison.Ordinal)).ToList();

    /// <summary>The lines from the moment of the call on, without those of the start.</summary>
    private static List<string> After(IReadOnlyList<string> log, string marker) => log.Skip(log.ToList().LastIndexOf(marker)).ToList();

    [Fact]
    public void The_first_entry_into_the_menu_tries_the_stored_sign_in()
    {
        var scene = new BootstrapScene();

        var log = scene.Stop();

        var state = Lines(log, "StateMachine");
        // Index 0 is the machine's own BOOT line, so the state changes begin at 1.
        Assert.Equal("LOG [StateMachine]: Changed main state: MainMenu_Auth.", state[1]);
        Assert.Equal("LOG [StateMachine]: Changed network state: Unauthorized_JWT.", state[2]);
    }

    [Fact]
    public void Asking_for_the_current_main_state_warns_and_does_not_rebuild_the_menu()
    {
        var scene = new BootstrapScene();

        scene.Bootstrap.StateMachine.ChangeGameState(GameState.MainMenu_Auth);
        var log = scene.Stop();

        Assert.Contains("WARN [StateMachine]: Main state already set: MainMenu_Auth.", log);
        // Single demands exactly one such line: a rebuild would give a second Initialized, and the
        // next check sees the same for a second teardown.
        Assert.Single(log, "BOOT [MainMenuController]: Initialized.");
        Assert.Single(log, "BOOT [MainMenuController]: Deinitialized.");
    }

    [Fact]
    public void Asking_for_the_current_network_state_warns_and_changes_nothing()
    {
        var scene = new BootstrapScene();
        var machine = scene.Bootstrap.StateMachine;

        machine.ChangeNetworkState(NetworkState.WaitingForLogin);
        // The first call makes this the current state, so only the second one can bring the
        // warning.
        machine.ChangeNetworkState(NetworkState.WaitingForLogin);
        var log = scene.Stop();

        Assert.Single(log, "LOG [StateMachine]: Changed network state: WaitingForLogin.");
        Assert.Contains("WARN [StateMachine]: Network state already set: WaitingForLogin.", log);
    }

    [Theory]
    [InlineData(GameState.GameScene)]
    [InlineData(GameState.MainMenu_Auth)]
    public void A_lost_link_rebuilds_the_menu_and_ends_at_the_password_form_every_time(GameState before)
    {
        var scene = new BootstrapScene();
        var machine = scene.Bootstrap.StateMachine;
        // The start already leaves the machine in MainMenu_Auth, so that case needs no call.
        if (before == GameState.GameScene)
        {
            machine.ChangeGameState(GameState.GameScene);
        }

        for (var cycle = 0; cycle < 2; cycle++)
        {
            // The call returns only after the machine has moved on to Unauthorized_MailPass.
            // TCP_Disconnected is therefore not the current state when the second cycle asks for
            // it, and the request is not turned away as already set.
            machine.ChangeNetworkState(NetworkState.TCP_Disconnected);
            Assert.Equal(GameState.MainMenu_Auth, machine.MainState);
            Assert.Equal(NetworkState.Unauthorized_MailPass, machine.CurrentNetworkState);
        }
        var log = After(scene.Stop(), "LOG [StateMachine]: Changed network state: TCP_Disconnected.");

        // The path goes through Bootstrap even when the menu was open. That makes MainMenu_Auth a
        // real change, since asking for the current main state only warns. Take(4) cuts off the
        // lines that Stop adds.
        Assert.Equal(
        [
            "LOG [StateMachine]: Changed network state: TCP_Disconnected.",
            "LOG [StateMachine]: Changed main state: Bootstrap.",
            "LOG [StateMachine]: Changed main state: MainMenu_Auth.",
            "LOG [StateMachine]: Changed network state: Unauthorized_MailPass.",
        ], Lines(log, "StateMachine").Take(4));
    }

    [Fact]
    public void Leaving_the_game_scene_disposes_it_before_the_menu_is_built()
    {
        var scene = new BootstrapScene();
        var machine = scene.Bootstrap.StateMachine;
        machine.ChangeGameState(GameState.GameScene);

        machine.ChangeNetworkState(NetworkState.TCP_Disconnected);
        // The start built a menu too. Without this cut, the search below would find that earlier
        // Initialized line.
        var log = After(scene.Stop(), "LOG [StateMachine]: Changed network state: TCP_Disconnected.");

        var gameDisposed = log.IndexOf("BOOT [GameSceneController]: Deinitialized.");
        var menuBuilt = log.IndexOf("BOOT [MainMenuController]: Initialized.");
        // The lower bound of 0 rejects the -1 that IndexOf gives when the game scene never
        // reported its end.
        Assert.InRange(gameDisposed, 0, menuBuilt - 1);
    }

    [Theory]
    [InlineData(GameState.GameScene)]
    [InlineData(GameState.Bootstrap)]
    public void A_main_state_change_resets_the_network_state_without_a_line(GameState next)
    {
        var scene = new BootstrapScene();
        var machine = scene.Bootstrap.StateMachine;

        machine.ChangeGameState(next);

        Assert.Equal(NetworkState.None, machine.CurrentNetworkState);
        // The property reads None, yet no change was logged: a main state change clears the
        // network state directly instead of announcing it.
        Assert.DoesNotContain("LOG [StateMachine]: Changed network state: None.", scene.Stop());
    }

    [Fact]
    public void The_game_scene_takes_the_menu_down_and_builds_itself()
    {
        var scene = new BootstrapScene();

        scene.Bootstrap.StateMachine.ChangeGameState(GameState.GameScene);
        var log = After(scene.Stop(), "LOG [StateMachine]: Changed main state: GameScene.");

        Assert.True(log.IndexOf("BOOT [MainMenuController]: Deinitialized.") < log.IndexOf("BOOT [GameSceneController]: Initialized."));
    }

    [Fact]
    public void Dispose_in_the_bootstrap_state_warns_and_still_reports_itself_stopped()
    {
        var scene = new BootstrapScene();
        var machine = scene.Bootstrap.StateMachine;
        // Puts the machine where Dispose itself wants to go, so that its own change to Bootstrap
        // meets the current state and warns.
        machine.ChangeGameState(GameState.Bootstrap);

        machine.Dispose();
        var state = Lines(After(scene.Stop(), "LOG [StateMachine]: Changed main state: Bootstrap."), "StateMachine");

        // The first line is the marker itself. Take(2) keeps the two lines of the explicit Dispose
        // and leaves out what stopping the scene may add.
        Assert.Equal(["WARN [StateMachine]: Main state already set: Bootstrap.", "BOOT [StateMachine]: Deinitialized."], state.Skip(1).Take(2));
    }
}

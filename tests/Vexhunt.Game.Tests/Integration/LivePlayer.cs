using System.Text.Json;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Storage;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.Web;
using Vexhunt.Game.Account;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>
/// One player of the real game against the live servers: each run is a full bootstrap scene on a headless host of its
/// own, over the player's profile folder (preferences on disk), with the real HTTP client and the network settings
/// pointed at the servers. Every logger switch is on, TCP buffers too, so a secret that reaches any line shows in
/// <see cref="Log"/>. The forms are driven as a player drives them: text typed into the fields, buttons pressed.
/// </summary>
internal sealed class LivePlayer : IDisposable
{
    /// <summary>Each frame of a wait sleeps a little for real I/O, so this bounds a wait at several seconds.</summary>
    public const int MaxWaitFrames = 3000;

    private readonly LiveServers _servers;
    private readonly TempFolder _profile = new();
    private readonly HttpClientTransport _http = new();
    private readonly List<string> _log = new();
    private BootstrapScene? _run;

    public LivePlayer(LiveServers servers)
    {
        _servers = servers;
        Start();
    }

    public string ProfileDirectory => _profile.Path;

    public string PreferencesFile => _profile.File(JsonFilePreferences.FileName);

    public HeadlessHost Host => Run.Host;

    public StateMachine StateMachine => Run.Bootstrap.StateMachine;

    public UIPrefabsData Ui => Run.Ui;

    public AuthSignInView SignInForm => LiveSignInForm ?? throw new InvalidOperationException("No sign-in form is up.");

    public AuthSignUpView SignUpForm => Host.Scene.FindAll<AuthSignUpView>().Last(view => !view.IsDestroyed);

    public bool SignInFormReady => LiveSignInForm is { IsShown: true, signInButton.Interactable: true };

    /// <summary>The warning of the sign-in form, for failure messages: the form is gone in the game scene.</summary>
    public string SignInWarning => LiveSignInForm?.warningMessage?.Value ?? "(no sign-in form)";

    public bool InGameScene => StateMachine.MainState == StateMachine.GameState.GameScene;

    /// <summary>The game scene of the current run: its creatures, and the server's world when it offered one.</summary>
    public GameSceneController GameScene => Run.Bootstrap.GameScene;

    public PlayerData PlayerData => Run.Bootstrap.PlayerData;

    /// <summary>The simulated device of the current run; its position is the first fix of a game scene entered later.</summary>
    public ScriptedLocationService Device => Run.Location;

    /// <summary>The access token of the current run's last sign-in, read from the link's authentication line.</summary>
    public string AccessToken
    {
        get
        {
            using var line = JsonDocument.Parse(Run.Bootstrap.PlayerData.AccessToken ?? "{}");
            return line.RootElement.GetProperty("access_token").GetString() ?? "";
        }
    }

    /// <summary>The tokens of the current run's sign-in: its access token and the refresh token stored for the next start.</summary>
    public string[] Tokens() =>
        [AccessToken, StoredPreferences().GetProtectedString(MainMenuController.RefreshTokenPreference)];

    /// <summary>The collected log lines of every run that has ended.</summary>
    public IReadOnlyList<string> Log => _log;

    private AuthSignInView? LiveSignInForm => Host.Scene.FindAll<AuthSignInView>().LastOrDefault(view => !view.IsDestroyed);

    private BootstrapScene Run => _run ?? throw new InvalidOperationException("The player's game is not running.");

    /// <summary>What is stored in the profile on disk now, read afresh.</summary>
    public IPreferences StoredPreferences() => new JsonFilePreferences(ProfileDirectory);

    /// <summary>Ends the run, optionally changes the stored profile, and starts the game again on it.</summary>
    public void Restart(Action<IPreferences>? changeProfile = null)
    {
        Stop();
        if (changeProfile is not null)
        {
            var stored = StoredPreferences();
            changeProfile(stored);
            stored.Save();
        }
        Start();
    }

    /// <summary>Deactivates the bootstrap (its stop order) and keeps the run's collected lines.</summary>
    public void Stop()
    {
        if (_run is null)
        {
            return;
        }
        _run.Host.MakeCurrent();
        _log.AddRange(_run.Stop());
        _run.Host.Quit();
        _run = null;
    }

    public void WaitFor(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, MaxWaitFrames), "Timed out waiting for: " + what);

    /// <summary>Steps every player's game, one frame each in turn, until the condition holds.</summary>
    public static void WaitForAll(Func<bool> condition, string what, params LivePlayer[] players)
    {
        for (var frame = 0; frame < MaxWaitFrames && !condition(); frame++)
        {
            foreach (var player in players)
            {
                player.Host.RunFrame();
            }
            Thread.Sleep(2);
        }
        Assert.True(condition(), "Timed out waiting for: " + what);
    }

    public void WaitForSignInForm() => WaitFor(() => SignInFormReady, "the sign-in form, ready");

    public void WaitForSignInFormSaying(string warning) =>
        WaitFor(() => SignInFormReady && SignInForm.warningMessage!.Value == warning, "the sign-in form saying: " + warning);

    public void WaitForGameScene() => WaitFor(() => InGameScene, "the game scene");

    /// <summary>From the sign-in form to the sign-up form, fills it in and presses sign-up; waits for a form to take input again.</summary>
    public void SubmitSignUp(string email, string password)
    {
        WaitForSignInForm();
        SignInForm.tryButton!.Click();
        var form = SignUpForm;
        form.inputEmail!.Text = email;
        form.inputPass_0!.Text = password;
        form.inputPass_1!.Text = password;
        form.signUpButton!.Click();
        WaitFor(() => SignInFormReady || form is { IsShown: true, signUpButton.Interactable: true }, "an answer to the sign-up");
    }

    /// <summary>A sign-up that must succeed: the sign-in form comes back with the new e-mail filled in.</summary>
    public void SignUp(string email, string password)
    {
        SubmitSignUp(email, password);
        Assert.True(SignInFormReady, "The sign-up was refused: " + SignUpForm.warningMessage!.Value);
        Assert.Equal(Ui.Message_allowLogin, SignInForm.warningMessage!.Value);
        Assert.Equal(email, SignInForm.inputEmail!.Text);
    }

    /// <summary>Types the password (and the e-mail, when given) into the ready sign-in form and presses sign-in.</summary>
    public void SubmitSignIn(string? email, string password)
    {
        WaitForSignInForm();
        var form = SignInForm;
        if (email is not null)
        {
            form.inputEmail!.Text = email;
        }
        form.inputPass!.Text = password;
        form.signInButton!.Click();
    }

    /// <summary>Signs up, signs in with the same password and waits for the game scene.</summary>
    public void SignUpAndIn(string email, string password)
    {
        SignUp(email, password);
        SubmitSignIn(null, password);
        WaitFor(() => InGameScene || SignInFormReady, "the game scene");
        Assert.True(InGameScene, "The sign-in was refused: " + SignInWarning);
    }

    /// <summary>The chat panel as the HUD gives it: the logger and the UI asset, and the link so chat reaches the server.</summary>
    public DownChatView OpenChatPanel()
    {
        Host.MakeCurrent();
        var panel = ChatPanelTemplate.Build(UiKit.Canvas("ChatHud", 10).transform);
        Host.Step();
        IoCDI.Inject(panel, new object?[] { Run.Bootstrap.Logger, Run.Ui });
        IoCDI.Inject(panel, Run.Bootstrap.NetworkTCP);
        panel.Show([]);
        return panel;
    }

    public void Dispose()
    {
        Stop();
        _http.Dispose();
        _profile.Dispose();
    }

    private void Start()
    {
        var network = new NetworkData();
        network.ReleaseSetup.Ip = "127.0.0.1";
        network.ReleaseSetup.PortHTTP = _servers.Servers.AccountPort;
        network.ReleaseSetup.PortTCP = _servers.Servers.GamePort;
        var map = new MapGraphData
        {
            RequestURL = $"http://127.0.0.1:{_servers.Servers.MapPort}/location/?lat={{0}}&lon={{1}}&zoom={{2}}&type={{3}}",
        };
        var settings = new LoggerSettings();
        settings.EnableAll();
        var host = new HeadlessHost
        {
            Http = _http,
            Preferences = new JsonFilePreferences(ProfileDirectory),
            ProfileDirectory = ProfileDirectory,
        };
        _run = new BootstrapScene(settings, host, network, map);
    }
}

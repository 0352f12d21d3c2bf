using System.Numerics;
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using static Vexhunt.Game.Core.AudioManager;

namespace Vexhunt.Game.Content;

/// <summary>
/// The first scene, as a scene editor would hold it: the load screen, the audio component with one source per cue,
/// the in-game console, and the bootstrap with its eight references.
/// </summary>
public static class FirstScene
{
    /// <summary>Above everything: the console is read over whatever screen is up.</summary>
    public const int ConsoleSortOrder = 1000;

    /// <summary>Builds the scene on the current engine host; the bootstrap starts as the build ends.</summary>
    public static Bootstrap Build(GameSettings settings)
    {
        var ui = new UIPrefabsData();
        var player = new PlayerPrefabsData();
        GameContent.FillTemplates(ui, settings.Map, player);
        // Hooks wait for the finished scene, so the bootstrap's start sees every reference set.
        using var _ = SceneGraph.Current.BeginConstruction();
        var loadScreen = LoadScreenLayout.Build();
        var audioManager = BuildAudio();
        var console = BuildConsole();
        var bootstrap = new GameObject("Bootstrap").AddComponent(new Bootstrap
        {
            inGameConsole = console,
            consoleAtStart = settings.ShowConsole,
            loadScreen = loadScreen,
            audioManager = audioManager,
            mapGraphData = settings.Map,
            uiPrefabData = ui,
            loggerSettings = settings.Logger,
            playerPrefabsData = player,
            networkData = settings.Network,
        });
        return bootstrap;
    }

    private static AudioManager BuildAudio()
    {
        var audio = new GameObject("Audio");
        return audio.AddComponent(new AudioManager
        {
            clickDouble = Source(audio, SoundName.ClickDouble),
            clickLower = Source(audio, SoundName.ClickLower),
            clickUpper = Source(audio, SoundName.ClickUpper),
            itemRifleUp = Source(audio, SoundName.ItemRifleUp),
            itemRifleDown = Source(audio, SoundName.ItemRifleDown),
            itemGrenadeUp = Source(audio, SoundName.ItemGrenadeUp),
            shot_ELTROD_TX = Source(audio, SoundName.Shot_ELTROD_TX),
            shot_ROTOR_KVM4_MOD = Source(audio, SoundName.Shot_ROTOR_KVM4_MOD),
            shot_TURBULENT_A270 = Source(audio, SoundName.Shot_TURBULENT_A270),
            rustle = Source(audio, SoundName.Rustle),
            mobDestroy = Source(audio, SoundName.MobDestroy),
            backgroundGame = Source(audio, SoundName.BackgroundGame),
            backgroundLogin = Source(audio, SoundName.BackgroundLogin),
        });
    }

    private static AudioSource Source(GameObject audio, SoundName cue) =>
        new GameObject(cue.ToString(), audio.transform).AddComponent(new AudioSource
        {
            Clip = SoundBank.Create(cue),
            Loop = SoundBank.Loops(cue),
        });

    /// <summary>A thin translucent strip along the top edge with the latest lines; hidden until the bootstrap shows it.</summary>
    private static InGameConsole BuildConsole()
    {
        var host = new GameObject("InGameConsole");
        var canvas = UiKit.Canvas("ConsoleCanvas", ConsoleSortOrder, host.transform);
        var panel = UiKit.Rect(canvas.transform, "Panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1f, 0.045f);
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = new Vector2(-24, -24);
        // The console only shows; taps go through it to the screen underneath.
        UiKit.Panel(panel, new Color(0f, 0f, 0f, 0.35f), cornerRadius: 12f).RaycastTarget = false;
        var lines = UiKit.Label(UiKit.Rect(panel.transform, "Lines").Stretch(14, 4, 14, 4), "", 19f, TextAlignment.BottomLeft, Palette.Text);
        lines.Wrap = false;
        canvas.SetActive(false);
        return host.AddComponent(new InGameConsole { root = canvas, lines = lines, MaxLines = 3 });
    }
}

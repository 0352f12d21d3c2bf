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

    /// <summary>
    /// A dark panel of its own over the upper third of the screen: a title line, then the latest lines, wrapped, at a
    /// size that reads on a phone-sized window. Hidden until the bootstrap shows it.
    /// </summary>
    private static InGameConsole BuildConsole()
    {
        var host = new GameObject("InGameConsole");
        var canvas = UiKit.Canvas("ConsoleCanvas", ConsoleSortOrder, host.transform);
        var panel = UiKit.Rect(canvas.transform, "Panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1f, 0.34f);
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = new Vector2(-24, -24);
        // The console only shows; taps go through it to the screen underneath.
        var background = UiKit.Panel(panel, new Color(0.01f, 0.02f, 0.05f, 0.94f), cornerRadius: 18f, outline: 2f);
        background.RaycastTarget = false;
        background.OutlineColor = Palette.Outline.WithAlpha(0.6f);
        var title = UiKit.Label(UiKit.Rect(panel.transform, "Title").Place(Vector2.Zero, Vector2.Zero, new Vector2(24, 14), new Vector2(1000, 40)),
            "CONSOLE  <color=#8c9ebf>F1 hides it</color>", 30f, TextAlignment.Left, Palette.Accent, bold: true);
        title.Wrap = false;
        var lines = UiKit.Label(UiKit.Rect(panel.transform, "Lines").Stretch(24, 64, 24, 16), "", 28f, TextAlignment.BottomLeft, Palette.Text);
        lines.Wrap = true;
        canvas.SetActive(false);
        return host.AddComponent(new InGameConsole { root = canvas, lines = lines, MaxLines = 40 });
    }
}

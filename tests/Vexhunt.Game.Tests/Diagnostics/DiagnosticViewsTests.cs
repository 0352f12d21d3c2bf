/*
 * Tests the debug overlay and the load screen as components on a headless host. Build assembles
 * the overlay's objects inside a construction scope and DebugOverlay injects a logger when one is
 * given, after which the tests show, update and hide the view and read its objects or the log. The
 * overlay must be shown before an update has an effect.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Diagnostics;

public class DiagnosticViewsTests
{
    /// <summary>
    /// The version set here is the one the load screen test expects to read in its label.
    /// </summary>
    private readonly HeadlessHost _host = new() { Version = "1.4.2" };

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 0.9f);
    private static readonly Color TextColor = new(0.9f, 0.8f, 0.7f, 1f);

    /// <summary>A copy of the overlay as a template makes it: hooks run once the tree is finished, injection comes after.</summary>
    private static DebugView DebugOverlay(Logger? logger = null)
    {
        var view = Build();
        if (logger is not null)
        {
            IoCDI.Inject(view, logger);
        }
        return view;
    }

    private static DebugView Build()
    {
        // The scope lasts until the method returns, so the view's hooks find rootObject, debugText
        // and alphaSlider filled.
        using var _ = SceneGraph.Current.BeginConstruction();
        // The root is a separate object from the one that carries DebugView, so hiding it leaves
        // the view's own object active.
        var root = new GameObject("DebugRoot");
        root.AddComponent(new Image { Color = Background });
        var text = new GameObject("Text", root.transform).AddComponent(new Text { Value = "old", Color = TextColor });
        var slider = new GameObject("Alpha", root.transform).AddComponent(new Slider());
        return new GameObject("DebugView").AddComponent(new DebugView { rootObject = root, debugText = text, alphaSlider = slider });
    }

    [Fact]
    public void A_new_debug_view_hides_itself_and_ignores_updates_until_shown()
    {
        var view = DebugOverlay();

        view.UpdateDebug("frame 12");

        Assert.False(view.rootObject!.activeSelf);
        Assert.Equal("old", view.debugText!.Value);
    }

    /// <summary>
    /// The text alpha is four times the slider, held at 1: 0.1 gives 0.4, 0.25 just reaches 1, and
    /// 0.8 would give 3.2 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0.4f)]
    [InlineData(0.25f, 0.25f, 1f)]
    [InlineData(0.8f, 0.8f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void The_slider_sets_the_background_alpha_and_four_times_it_for_the_text(float slider, float backgroundAlpha, float textAlpha)
    {
        var view = DebugOverlay();
        view.Show([]);
        view.alphaSlider!.Value = slider;

        view.UpdateDebug("fps 45");

        Assert.Equal("fps 45", view.debugText!.Value);
        // The slider replaces the starting alpha of 0.9 instead of scaling it, so 0.1 stays 0.1
        // and does not become 0.09. The other channels keep their values.
        Assert.Equal(Background.WithAlpha(backgroundAlpha), view.rootObject!.GetComponent<Image>()!.Color);
        Assert.Equal(TextColor.WithAlpha(textAlpha), view.debugText.Color);
    }

    [Fact]
    public void Show_and_Hide_log_once_and_return_at_once_in_the_state_asked_for()
    {
        var log = new LogRecorder();
        var view = DebugOverlay(log.Logger);

        view.Show([]);
        view.UpdateDebug("kept");
        // The view is already shown, so this call must neither log again nor clear the text set
        // before it.
        view.Show([]);
        view.Hide();
        view.Hide();

        Assert.Equal("kept", view.debugText!.Value);
        Assert.Equal(["VIEW [DebugView]: Show.", "VIEW [DebugView]: Hide."], log.Finish());
    }

    [Fact]
    public void The_load_screen_shows_the_application_version()
    {
        var log = new LogRecorder();
        var version = new GameObject("Version").AddComponent(new Text());
        // The label starts without a value, so the text checked below must have been written by
        // the screen.
        var screen = IoCDI.Inject(new GameObject("LoadScreen").AddComponent(new LoadScreen { _versionInfo = version, backdrop = new GameObject("Backdrop") }), log.Logger);

        screen.Show([]);
        screen.Hide();

        Assert.Equal("AppVersion: 1.4.2", version.Value);
        Assert.Equal(["VIEW [LoadScreen]: Show.", "VIEW [LoadScreen]: Hide."], log.Finish());
    }
}

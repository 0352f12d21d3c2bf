/*
 * Checks the panel that shows a selected creature's name and health, and the hunting ray on the
 * player marker. The panel tests get a hidden view from Panel, together with its host and a
 * console capture that the test disposes. Both widgets follow one rule: updates take effect only
 * between Show and Hide.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Gameplay;

public sealed class TargetViewTests
{
    /// <summary>
    /// Shared by the tests, which only read it. Health 3.75 of 4 gives the fill of 0.9375 expected
    /// below.
    /// </summary>
    private static readonly MobData Err = new() { Name = "ERR 04 D", Health = 3.75f, MaxHealth = 4, Selected = true, MobType = 0 };

    /// <summary>The panel on a canvas of a 540 x 960 window: half a canvas unit per pixel.</summary>
    private static (HeadlessHost Host, VexlingInfoView View, ConsoleCapture Log) Panel()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        // Capturing starts before the view exists, so whatever Panel's own Hide logged would be
        // seen too.
        var log = ConsoleCapture.While(host);
        var settings = new LoggerSettings();
        settings.EnableAll();
        var canvas = UiKit.Canvas("HUD", 0);
        // The logger receives its settings before it is handed to the view.
        var view = IoCDI.Inject(VexlingInfoTemplate.Build(canvas.transform), IoCDI.Inject(new Logger(), settings));
        view.Hide();
        host.Step();
        return (host, view, log);
    }

    /// <summary>
    /// Rect corner plus size times pivot: a rect at (150, 350) sized 100 by 100 with pivot 0.5
    /// gives (200, 400).
    /// </summary>
    private static Vector2 PivotPoint(RectTransform rect)
    {
        var r = rect.Rect;
        return new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
    }

    [Fact]
    public void The_panel_starts_hidden_and_shows_and_hides_once_each()
    {
        var (_, view, log) = Panel();
        using var _ = log;
        Assert.False(view.root!.activeSelf);

        view.Show([]);
        view.Show([]);
        Assert.True(view.root.activeSelf);
        view.Hide();
        view.Hide();

        Assert.False(view.root.activeSelf);
        // Repeated calls log nothing, and neither does Panel's Hide on a view not yet shown.
        Assert.Equal(new[] { "Show", "Hide" }, log.Parsed.Where(l => l.Source == nameof(VexlingInfoView)).Select(l => l.Message));
    }

    [Fact]
    public void Updating_shows_name_and_health_and_puts_the_pivot_on_the_screen_point()
    {
        var (host, view, log) = Panel();
        using var _ = log;
        view.Show([]);

        view.UpdateView(Err, new Vector3(100, 200, 1.5f));
        host.Step();

        Assert.Equal("ERR 04 D", view.nameText!.Value);
        Assert.Equal((4f, 3.75f), (view.healthSlider!.MaxValue, view.healthSlider.Value));
        Assert.Equal(0.9375f, view.healthSlider.Fill!.FillAmount);
        // One window pixel covers two canvas units here, so (100, 200) lands on (200, 400); the
        // depth of 1.5 plays no part.
        Assert.Equal(new Vector2(200, 400), PivotPoint(view.pivot!));
    }

    [Fact]
    public void Updating_a_hidden_panel_changes_nothing()
    {
        var (_, view, log) = Panel();
        using var _ = log;
        view.Show([]);
        view.UpdateView(Err, new Vector3(100, 200, 1));
        view.Hide();

        // Every value differs from the earlier update, so any that got through would show.
        view.UpdateView(new MobData { Name = "Nil 007", Health = 1, MaxHealth = 1 }, new Vector3(300, 300, 1));

        Assert.Equal("ERR 04 D", view.nameText!.Value);
        Assert.Equal(3.75f, view.healthSlider!.Value);
        Assert.Equal(new Vector2(200, 400), PivotPoint(view.pivot!));
    }

    [Fact]
    public void The_panel_never_takes_the_pointer_from_the_play_area()
    {
        var (_, view, log) = Panel();
        using var _ = log;

        // Inactive children are included because the panel is hidden at this point; without them
        // the check could pass on nothing.
        Assert.All(view.gameObject.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.False(g.RaycastTarget));
        Assert.False(view.healthSlider!.Interactable);
    }

    [Fact]
    public void The_hunting_ray_starts_hidden_and_stretches_only_while_shown()
    {
        using var scene = new GameplayScene();
        var marker = scene.CreatePlayerMarker(Vector3.Zero);
        var ray = marker.huntingRay!;
        scene.Host.Step();
        Assert.False(ray.activeSelf);

        // Ignored while hidden, so the scale stays at one; the same call after Show sets 0.6, and
        // 1.1 after Hide is ignored again.
        marker.UpdateRay(0.6f);
        Assert.Equal(Vector3.One, ray.transform.localScale);

        marker.Show([]);
        marker.UpdateRay(0.6f);
        Assert.True(ray.activeSelf);
        Assert.Equal(new Vector3(0.6f), ray.transform.localScale);

        marker.Hide();
        marker.UpdateRay(1.1f);
        Assert.Equal(new Vector3(0.6f), ray.transform.localScale);
    }
}

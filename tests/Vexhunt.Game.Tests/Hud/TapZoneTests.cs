/*
 * Checks how the HUD's tapToMobZone tells a drag from a tap, and what each of them does. The tests
 * build a headless HudScene, call the zone's pointer handlers directly, then read the player's
 * angle, the recorded clicks or which panels are active. No frame is stepped between a handler
 * call and its assertion, so the effects have to happen inside the handler.
 */
namespace Vexhunt.Game.Tests.Hud;

public class TapZoneTests
{
    [Theory]
    [InlineData(1080, 1.2f)]
    [InlineData(2160, 0.8485281f)] // 1.2 / sqrt(2): the same finger movement turns less on a denser screen
    public void A_drag_step_turns_the_player_by_frame_time_and_screen_width(int screenWidth, float expected)
    {
        var scene = new HudScene(0.02f, screenWidth, screenWidth * 16 / 9);
        var hud = scene.ShowHud();
        scene.Host.Step();
        // Set after the frame, so only the drag lies between this angle and the check. Starting
        // from 10 also shows that the step is added: 10 + 1.2 = 11.2 at 1080 pixels.
        scene.Player.PlayerRotationAngle = 10f;

        hud.tapToMobZone!.OnDrag.Invoke(HudScene.At(500, 500, dx: 10));

        Assert.Equal(10f + expected, scene.Player.PlayerRotationAngle, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(7.9f, 0f, 1)]
    [InlineData(5f, 6f, 1)]   // 7.8 px diagonally
    [InlineData(8f, 0f, 0)]   // exactly 8 px: a drag
    [InlineData(6f, 6f, 0)]   // 8.5 px diagonally
    [InlineData(0f, -20f, 0)]
    public void Only_a_release_closer_than_8_pixels_to_the_press_is_a_tap(float dx, float dy, int clicks)
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        var clicked = scene.Record(scene.Events.MobZoneClick_Event);

        hud.tapToMobZone!.OnPointerDown.Invoke(HudScene.At(300, 900));
        hud.tapToMobZone.OnPointerUp.Invoke(HudScene.At(300 + dx, 900 + dy));

        Assert.Equal(clicks, clicked.Count);
    }

    [Fact]
    public void A_tap_on_the_scene_closes_the_menu_and_a_drag_closes_the_chat()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        hud.MenuButtonEvent(-1);
        Assert.True(hud.menuList!.rootUI!.activeSelf);

        hud.tapToMobZone!.OnPointerDown.Invoke(HudScene.At(300, 900));
        hud.tapToMobZone.OnPointerUp.Invoke(HudScene.At(300, 900));

        Assert.False(hud.menuList.rootUI.activeSelf);
        Assert.True(hud.arButton!.gameObject.activeSelf);

        hud.ChatButtonEvent();
        Assert.False(hud.playerPanel!.activeSelf);
        // No press comes before this drag; the drag alone must bring the player panel back.
        hud.tapToMobZone.OnDrag.Invoke(HudScene.At(320, 900, dx: 20));
        Assert.True(hud.playerPanel.activeSelf);
    }
}

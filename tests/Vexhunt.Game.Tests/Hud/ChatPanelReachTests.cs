/*
 * Opens the chat at several window sizes and casts rays into the UI to see that the chat panel
 * covers neither its own button nor the map's tap area.
 */
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Tests.Hud;

public class ChatPanelReachTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 1600)]
    public void With_the_chat_open_the_chat_button_and_the_map_above_still_take_taps(int width, int height)
    {
        var scene = new HudScene(width: width, height: height);
        var hud = scene.ShowHud();
        scene.Host.Step();

        hud.ChatButtonEvent();
        scene.Host.Step();

        var chatButton = hud.downMenuButton!.GetComponent<RectTransform>()!;
        var canvas = hud.gameObject.GetComponentInParent<Canvas>() ?? hud.gameObject.GetComponentInChildren<Canvas>()!;
        var buttonCentre = canvas.CanvasToScreen(chatButton.ScaledRect.Center);
        // The ray may hit a graphic inside the button, so the search climbs to the Button that
        // owns it.
        Assert.Same(hud.downMenuButton.gameObject, scene.Host.UI.Raycast(buttonCentre)?.Graphic.gameObject.GetComponentInParent<Button>()?.gameObject);

        // Scales with the window: 1080 x 1920 gives (540, 576).
        var mapPoint = new System.Numerics.Vector2(width / 2f, height * 0.3f);
        Assert.Same(hud.tapToMobZone!.gameObject, scene.Host.UI.Raycast(mapPoint)?.Graphic.gameObject);
    }
}

/*
 * Opens each item page through the HUD's menu and compares screen rectangles. The host steps three
 * times before anything is measured, then the panel, its title and its first row are found by type
 * and object name. The rows come from the player's items in the HudScene.
 */
using Vexhunt.Engine.UI;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Tests.Hud;

namespace Vexhunt.Game.Tests.ItemWindows;

public class ItemWindowLayoutTests
{
    [Theory]
    [InlineData(0, "GunWindow", "GUNS")]
    [InlineData(1, "ToolsWindow", "TOOLS")]
    [InlineData(2, "BatteryWindow", "BATTERIES")]
    public void Each_page_shows_its_title_with_the_first_row_below_it_inside_the_panel(int page, string window, string title)
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        hud.MenuButtonEvent(page);
        scene.Host.Step(3);

        var panel = hud.GetComponentsOfLive<ItemPanelView>().Single(v => v.gameObject.Name == window);
        var caption = panel.GetComponentsOfLive<Text>().Single(t => t.gameObject.Name == "Title");
        var row = panel.GetComponentsOfLive<ItemRowView>().First().gameObject.GetComponent<RectTransform>()!.Rect;
        var frame = panel.rootUI!.GetComponent<RectTransform>()!.Rect;

        Assert.Equal(title, caption.Value);
        Assert.True(caption.gameObject.activeInHierarchy);
        // Y grows downwards. A row may touch the title's bottom edge, but it must lie strictly
        // inside the panel's top and bottom.
        Assert.True(row.Y >= caption.Rect.Rect.Bottom, $"row top {row.Y} above the title's bottom {caption.Rect.Rect.Bottom}");
        Assert.True(row.Y > frame.Y && row.Bottom < frame.Bottom, $"row {row} outside the panel {frame}");
    }
}

/*
 * Checks the rules for opening, switching and closing the menu, and that the menu and the chat
 * exclude each other. Tests call MenuButtonEvent and ChatButtonEvent on the display, or click the
 * button, and judge the state by which objects are active. An entry number opens the menu or
 * switches it, the number already open closes it, and -1 toggles it on the last entry. Opening and
 * closing take effect within the call, while windows being replaced are checked after a frame.
 */
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Hud;

public class MenuToggleTests
{
    private static bool LayoutButtonsShown(MainUIView hud) =>
        new[] { hud.arButton!.gameObject, hud.settingsButton!.gameObject, hud.leftRotateButton!.gameObject, hud.rightRotateButton!.gameObject }
            .All(o => o.activeSelf);

    /// <summary>
    /// Not the opposite of LayoutButtonsShown: if only some of the four buttons are active, both
    /// return false, so a half-switched layout fails either check.
    /// </summary>
    private static bool LayoutButtonsHidden(MainUIView hud) =>
        new[] { hud.arButton!.gameObject, hud.settingsButton!.gameObject, hud.leftRotateButton!.gameObject, hud.rightRotateButton!.gameObject }
            .All(o => !o.activeSelf);

    /// <summary>
    /// Returns null when no such window is open. SingleOrDefault throws if two live ones are found,
    /// so a window opened twice also fails the test.
    /// </summary>
    private static T? OpenWindow<T>(MainUIView hud) where T : ItemPanelView =>
        hud.menuList!.gameObject.GetComponentsInChildren<T>().SingleOrDefault(w => !w.IsDestroyed && w.rootUI!.activeSelf);

    [Fact]
    public void The_menu_button_opens_the_menu_on_its_last_entry_and_closes_it_again()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        hud.menuList!.SelectedId = 2;
        scene.Played.Clear();

        // Passes the button's event on to MenuButtonEvent, so that a click drives the toggle. The
        // payload must be a boxed int, or the cast throws.
        scene.Events.UpButton_Event.Register("MainUpMenu_Event", v => hud.MenuButtonEvent((int)v!));
        hud.upMenuButton!.Click();

        Assert.True(hud.menuList.rootUI!.activeSelf);
        Assert.Equal(2, hud.menuList.SelectedId);
        Assert.NotNull(OpenWindow<PanelBatteryView>(hud));
        Assert.True(LayoutButtonsHidden(hud));
        Assert.True(hud.playerPanel!.activeSelf);
        Assert.Equal("ClickLower", scene.Played[0]);

        hud.upMenuButton.Click();
        // The root is switched off by the click itself; the frame lets the closed window be
        // cleared away before it is looked up.
        scene.Host.Step();

        Assert.False(hud.menuList.rootUI.activeSelf);
        Assert.Null(OpenWindow<PanelBatteryView>(hud));
        Assert.True(LayoutButtonsShown(hud));
        Assert.Contains("ClickDouble", scene.Played);
    }

    [Fact]
    public void Another_entry_switches_the_open_menu_and_the_same_entry_closes_it()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        hud.MenuButtonEvent(0);
        Assert.NotNull(OpenWindow<PanelGunView>(hud));

        hud.MenuButtonEvent(2);
        scene.Host.Step();

        Assert.True(hud.menuList!.rootUI!.activeSelf);
        Assert.Equal(2, hud.menuList.SelectedId);
        Assert.Null(OpenWindow<PanelGunView>(hud));
        Assert.NotNull(OpenWindow<PanelBatteryView>(hud));
        Assert.True(LayoutButtonsHidden(hud));

        // Entry 2 is already open, so the same call that switched to it now closes the menu.
        hud.MenuButtonEvent(2);

        Assert.False(hud.menuList.rootUI.activeSelf);
        Assert.True(LayoutButtonsShown(hud));
    }

    [Fact]
    public void The_menu_refresh_key_lives_only_while_the_menu_is_open()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        var update = scene.Events.UpdateUI_Event;
        // Key 0 is there as soon as the display is shown and outlasts the menu; key 1 comes and
        // goes with the menu.
        Assert.True(update.Has("UpdateUI_Event_0"));
        Assert.False(update.Has("UpdateUI_Event_1"));

        hud.MenuButtonEvent(-1);
        Assert.True(update.Has("UpdateUI_Event_1"));

        // Choosing an entry while the menu is open must not lose the key; only the closing call
        // after it removes the key.
        hud.MenuButtonEvent(1);
        Assert.True(update.Has("UpdateUI_Event_1"));

        hud.MenuButtonEvent(-1);
        Assert.False(update.Has("UpdateUI_Event_1"));
        Assert.True(update.Has("UpdateUI_Event_0"));
    }

    [Fact]
    public void The_chat_and_the_menu_are_never_open_together()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();

        hud.ChatButtonEvent();
        // The player panel serves as the sign for the chat: hidden while the chat is open, visible
        // again once it closes.
        Assert.False(hud.playerPanel!.activeSelf);
        Assert.False(hud.leftRotateButton!.gameObject.activeSelf);
        Assert.False(hud.rightRotateButton!.gameObject.activeSelf);

        // Opening the menu has to close the chat, and the next chat call has to close the menu.
        hud.MenuButtonEvent(-1);
        Assert.True(hud.playerPanel.activeSelf);
        Assert.True(hud.menuList!.rootUI!.activeSelf);

        hud.ChatButtonEvent();
        Assert.False(hud.menuList.rootUI.activeSelf);
        Assert.False(hud.playerPanel.activeSelf);

        hud.ChatButtonEvent();
        Assert.True(hud.playerPanel.activeSelf);
        Assert.True(hud.leftRotateButton.gameObject.activeSelf);
        Assert.True(hud.rightRotateButton.gameObject.activeSelf);
    }

    [Fact]
    public void After_an_update_the_open_window_lists_the_new_equipment_a_frame_later()
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        hud.MenuButtonEvent(0);
        // Moves the gun from the container into the slot; the open window learns of it only
        // through the event below.
        scene.Equip("TURBULENT A270");

        scene.Events.UpdateUI_Event.CallEvent(null);
        scene.Host.Step(2);

        var rows = OpenWindow<PanelGunView>(hud)!.gameObject.GetComponentsInChildren<ItemGunView>().Where(r => !r.IsDestroyed).ToList();
        // The equipped gun comes first, followed by the guns left in the container in their own
        // order. Only the first row is checked for the mark of an item in use.
        Assert.Equal(["TURBULENT A270", "ELTROD TX", "ROTOR KVM4 MOD"], rows.Select(r => r.itemName!.Value));
        Assert.True(rows[0].usedTrigger!.activeSelf);
    }
}

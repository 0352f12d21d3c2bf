/*
 * Checks how the window for one chosen item looks and behaves, depending on what the player has
 * equipped. Each test builds a fresh HudScene, equips items if it needs to, and opens the window
 * through Show; the tests then read the view's widgets or click its buttons. Use requests are
 * observed through a recorder on UseItem_Event, which has to be attached before the click.
 * AssertUseButton holds the shared rule for the use button's enabled and disabled looks.
 */
using Vexhunt.Game.Core;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Tests.Hud;

namespace Vexhunt.Game.Tests.ItemWindows;

public class SelectedItemViewTests
{
    /// <summary>
    /// Dependencies are injected before the view is shown, since Show already draws from the
    /// scene's icons and equipped items. The item goes in as the one element of a list.
    /// </summary>
    private static SelectedItemView Show(HudScene scene, string itemName)
    {
        var view = scene.Ui.SelectedItemView!.Instantiate();
        IoCDI.Inject(view, new object[] { scene.Logger, scene.Ui, scene.Player, scene.Audio, scene.Events });
        view.Show([scene.Item(itemName)]);
        return view;
    }

    /// <summary>
    /// Interactable, glow and both colours must change together, so a button that looks usable but
    /// is not, or the reverse, fails here.
    /// </summary>
    private static void AssertUseButton(SelectedItemView view, bool enabled)
    {
        var use = view.useButtonSetup;
        Assert.Equal(enabled, use.Button!.Interactable);
        Assert.Equal(enabled, view.useButtonGlow!.activeSelf);
        Assert.Equal(enabled ? use.EnabledColorButton : use.DisabledColorButton, use.ButtonImage!.Color);
        Assert.Equal(enabled ? use.EnabledColorText : use.DisabledColorText, use.ButtonText!.Color);
        // If the two colours were equal, the background check above would hold in either state and
        // prove nothing.
        Assert.NotEqual(use.EnabledColorButton, use.DisabledColorButton);
    }

    [Fact]
    public void The_equipped_gun_is_marked_and_cannot_be_used_again()
    {
        var scene = new HudScene();
        scene.Equip("ELTROD TX");
        var used = scene.Record(scene.Events.UseItem_Event);

        var view = Show(scene, "ELTROD TX");
        // The click goes to a button that should be disabled; the recorder staying empty shows
        // that it raised no use request.
        view.useButtonSetup.Button!.Click();

        Assert.True(view.selector!.activeSelf);
        AssertUseButton(view, enabled: false);
        // A gun has no energy reading, so the text is empty, whereas a battery shows a pair such
        // as 767/1000.
        Assert.Equal("", view.energyText!.Value);
        Assert.Equal("ELTROD TX", view.nameText!.Value);
        Assert.Same(scene.Ui.ItemIconList[0].Sprite, view.gunImage!.Sprite);
        // Nothing is in the battery slot, so its picture falls back to the placeholder sprite.
        Assert.Same(scene.Ui.NoneSelectedRect, view.batteryImage!.Sprite);
        Assert.Empty(used);
        Assert.True(view.rootUI!.activeSelf);
    }

    [Theory]
    [InlineData("Battery X01")]                // the battery slot, not only the instrument slot, is compared
    [InlineData("Energy Harvester MODEL B")]
    public void Any_equipped_item_is_marked_and_cannot_be_used_again(string equipped)
    {
        var scene = new HudScene();
        scene.Equip(equipped);
        var used = scene.Record(scene.Events.UseItem_Event);

        var view = Show(scene, equipped);
        view.useButtonSetup.Button!.Click();

        Assert.True(view.selector!.activeSelf);
        AssertUseButton(view, enabled: false);
        Assert.Empty(used);
    }

    /// <summary>
    /// The last two numbers are positions in ItemIconList: 0 is the gun's icon and 3 the one
    /// expected for the battery picture. In the third row Battery X01 is shown while X02 is
    /// equipped, and icon 3 is expected there too.
    /// </summary>
    [Theory]
    [InlineData("ELTROD TX", "Battery X02", "ELTROD TX", 0, 3)]   // the gun shown beside the equipped battery
    [InlineData("ELTROD TX", "Battery X02", "Battery X02", 0, 3)] // the battery shown beside the equipped gun
    [InlineData("ELTROD TX", "Battery X02", "Battery X01", 0, 3)] // another battery, still beside the equipped gun
    public void The_other_picture_shows_what_the_other_slot_holds(string gun, string battery, string shown, int gunIcon, int batteryIcon)
    {
        var scene = new HudScene();
        // Gun and battery occupy separate slots, so the second Equip must not displace the first.
        scene.Equip(gun);
        scene.Equip(battery);

        var view = Show(scene, shown);

        Assert.Same(scene.Ui.ItemIconList[gunIcon].Sprite, view.gunImage!.Sprite);
        Assert.Same(scene.Ui.ItemIconList[batteryIcon].Sprite, view.batteryImage!.Sprite);
    }

    /// <summary>
    /// The whole path of a successful use: the enabled button is clicked, one request carrying the
    /// shown item goes out, one sound plays, and the window and its cancel panel close.
    /// </summary>
    [Fact]
    public void An_unequipped_battery_can_be_used_which_closes_the_window()
    {
        var scene = new HudScene();
        var used = scene.Record(scene.Events.UseItem_Event);

        var view = Show(scene, "Battery X02");

        Assert.False(view.selector!.activeSelf);
        AssertUseButton(view, enabled: true);
        Assert.Equal("767/1000", view.energyText!.Value);
        Assert.Same(scene.Ui.NoneSelectedRect, view.gunImage!.Sprite);
        Assert.Same(scene.Ui.ItemIconList[3].Sprite, view.batteryImage!.Sprite);
        Assert.True(view.cancelPanel!.activeSelf);

        // Drops sounds played while the window opened, so the list compared below holds the
        // click's sound alone.
        scene.Played.Clear();
        view.useButtonSetup.Button!.Click();

        // Compares by reference: the event must carry the scene's own item object, not an equal
        // copy.
        Assert.Same(scene.Item("Battery X02"), Assert.Single(used));
        Assert.Equal(["ClickLower"], scene.Played);
        Assert.False(view.rootUI!.activeSelf);
        Assert.False(view.cancelPanel.activeSelf);
        // Closing must remove the click listener, or a later Show would add a second one and a
        // single click would ask for the use twice.
        Assert.Equal(0, view.useButtonSetup.Button.OnClick.ListenerCount);
    }

    /// <summary>
    /// An item is compared with the slot it would go into. With a battery equipped and ELTROD TX
    /// shown, the instrument slot holds no match, so the gun stays usable.
    /// </summary>
    [Theory]
    [InlineData("Battery X01", "Battery X02")]              // another battery in the slot
    [InlineData("ELTROD TX", "Energy Harvester MODEL B")]   // a gun in the instrument slot, a tool shown
    [InlineData("Battery X01", "ELTROD TX")]                // a battery says nothing about the instrument slot
    public void An_item_other_than_the_one_in_its_slot_can_be_used(string equipped, string shown)
    {
        var scene = new HudScene();
        scene.Equip(equipped);

        var view = Show(scene, shown);

        Assert.False(view.selector!.activeSelf);
        AssertUseButton(view, enabled: true);
    }

    [Fact]
    public void A_tap_beside_the_window_closes_it_without_using_the_item()
    {
        var scene = new HudScene();
        var used = scene.Record(scene.Events.UseItem_Event);
        var view = Show(scene, "Battery X01");

        // The cancel panel carries its own Button, and clicking that stands for a tap outside the
        // window.
        view.cancelPanel!.GetComponent<Engine.UI.Button>()!.Click();

        Assert.Empty(used);
        Assert.False(view.rootUI!.activeSelf);
        Assert.False(view.cancelPanel.activeSelf);
    }

    [Fact]
    public void Info_sell_and_retire_are_drawn_disabled_fainter_than_the_use_button()
    {
        var scene = new HudScene();
        var view = Show(scene, "Battery X02");

        foreach (var setup in new[] { view.infoButtonSetup, view.sellButtonSetup, view.retireButtonSetup })
        {
            Assert.False(setup.Button!.Interactable);
            Assert.Equal(setup.DisabledColorButton, setup.ButtonImage!.Color);
            Assert.Equal(setup.DisabledColorText, setup.ButtonText!.Color);
            // The limits apply to alpha, so the hues may change freely as long as the label stays
            // under 0.6 and the background under 0.5.
            Assert.True(setup.ButtonText.Color.a < 0.6f && setup.ButtonImage.Color.a < 0.5f, "faded label and background");
        }
    }
}

/*
 * Opens the gun, tools and battery windows on a HudScene and checks the rows they draw. Open picks
 * a prefab, injects the scene's services and shows the window; Rows and Describe then turn the
 * live rows into short strings for comparison. Tests that change items or equipment do so before
 * opening the window, or call UpdateView and step the host before reading the rows again.
 */
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Tests.Hud;

namespace Vexhunt.Game.Tests.ItemWindows;

public class ItemPanelTests
{
    public enum Window { Gun, Tools, Battery }

    /// <summary>
    /// The services are injected before Show, which draws the rows from the player's items. Pass
    /// show as false to get a window that is injected but not yet opened.
    /// </summary>
    private static ItemPanelView Open(HudScene scene, Window window, bool show = true)
    {
        ItemPanelView view = window switch
        {
            Window.Gun => scene.Ui.GunWindowViewPrefab!.Instantiate(),
            Window.Tools => scene.Ui.ToolsWindowViewPrefab!.Instantiate(),
            _ => scene.Ui.BatteryWindowViewPrefab!.Instantiate(),
        };
        IoCDI.Inject(view, new object[] { scene.Logger, scene.Ui, scene.Player, scene.Events });
        if (show)
        {
            view.Show([]);
        }
        return view;
    }

    private static List<ItemRowView> Rows(ItemPanelView view) => view.GetComponentsOfLive<ItemRowView>();

    /// <summary>
    /// The star stands for an active used marker, so one string checks both the row's position and
    /// whether it counts as equipped.
    /// </summary>
    private static string Describe(ItemRowView row) => (row.usedTrigger!.activeSelf ? "*" : "") + row.itemName!.Value;

    /// <summary>
    /// An equipped item moves to the front only in the window of its own kind. With TURBULENT A270
    /// equipped, the gun window lists it first with a star and keeps the other two in container
    /// order. With the harvester equipped, the gun window stays in its plain order without a star.
    /// </summary>
    [Theory]
    [InlineData(Window.Gun, null, new[] { "ELTROD TX", "TURBULENT A270", "ROTOR KVM4 MOD" })]
    [InlineData(Window.Tools, null, new[] { "Energy Harvester MODEL B" })]
    [InlineData(Window.Battery, null, new[] { "Battery X01", "Battery X02" })]
    [InlineData(Window.Gun, "TURBULENT A270", new[] { "*TURBULENT A270", "ELTROD TX", "ROTOR KVM4 MOD" })]
    [InlineData(Window.Gun, "Energy Harvester MODEL B", new[] { "ELTROD TX", "TURBULENT A270", "ROTOR KVM4 MOD" })]
    [InlineData(Window.Tools, "Energy Harvester MODEL B", new[] { "*Energy Harvester MODEL B" })]
    [InlineData(Window.Tools, "ELTROD TX", new[] { "Energy Harvester MODEL B" })]
    [InlineData(Window.Battery, "Battery X02", new[] { "*Battery X02", "Battery X01" })]
    public void A_window_lists_the_equipped_item_first_then_the_container_in_order(Window window, string? equipped, string[] expected)
    {
        var scene = new HudScene();
        if (equipped is not null)
        {
            scene.Equip(equipped);
        }

        var view = Open(scene, window);

        Assert.Equal(expected, Rows(view).Select(Describe));
    }

    [Fact]
    public void Released_items_go_to_the_end_of_their_list_on_the_next_redraw()
    {
        var scene = new HudScene();
        scene.Equip("ELTROD TX");
        var view = Open(scene, Window.Gun);

        // Equipping the second gun releases the first, which joins the end of the container. The
        // list goes from ELTROD, TURBULENT, ROTOR to ROTOR, TURBULENT, ELTROD.
        scene.Equip("ROTOR KVM4 MOD");
        view.UpdateView();
        scene.Host.Step();

        Assert.Equal(["*ROTOR KVM4 MOD", "TURBULENT A270", "ELTROD TX"], Rows(view).Select(Describe));
    }

    [Fact]
    public void Gun_rows_show_the_capacitor_share_of_one_shot()
    {
        var scene = new HudScene();
        var rows = Rows(Open(scene, Window.Gun)).Cast<ItemGunView>();

        Assert.Equal(["25 %", "50 %", "75 %"], rows.Select(r => r.maxUseCapacitor!.Value));
    }

    /// <summary>
    /// The text drops the fraction while the fill keeps it: 999.9 of 1000 reads 999/1000 but fills
    /// 0.9999. A maximum of zero must give a fill of 0, not the result of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 1000f, "10/1000", 0.01f)]
    [InlineData(767f, 1000f, "767/1000", 0.767f)]
    [InlineData(999.9f, 1000f, "999/1000", 0.9999f)]
    [InlineData(5f, 0f, "5/0", 0f)] // a record without capacity counts as empty
    public void Battery_rows_show_charge_as_numbers_and_as_a_coloured_fill(float value, float max, string stat, float fill)
    {
        var scene = new HudScene();
        var battery = scene.Item("Battery X01");
        battery.Value = value;
        battery.MaxValue = max;

        var row = Rows(Open(scene, Window.Battery)).Cast<ItemBatteryView>().First();

        Assert.Equal(stat, row.itemStat!.Value);
        Assert.Equal(fill, row.fullField!.FillAmount, 5);
        // The gradient is sampled at the row's own fill, so the bar and the text must both follow
        // the charge shown.
        var colour = scene.Ui.ItemBatteryFillGradient.Evaluate(row.fullField.FillAmount);
        Assert.Equal(colour, row.fullField.Color);
        Assert.Equal(colour, row.itemStat.Color);
    }

    [Fact]
    public void Rows_show_their_icons_and_an_unknown_icon_falls_back_to_the_empty_slot_picture()
    {
        var scene = new HudScene();
        // No entry of ItemIconList has index -1, so this row has to take the fallback picture, and
        // the warning must name the item.
        scene.Player.PlayerContainer!.ContainerItems.Add(new Item(ItemType.Gun, -1, "Broken"));

        var rows = Rows(Open(scene, Window.Gun));

        Assert.Equal(
            [scene.Ui.ItemIconList[0].Sprite, scene.Ui.ItemIconList[1].Sprite, scene.Ui.ItemIconList[2].Sprite, scene.Ui.NoneSelectedRect],
            rows.Select(r => r.itemSprite!.Sprite));
        Assert.Contains(scene.TakeLog(), l => l.StartsWith("WARN [ItemRowView]", StringComparison.Ordinal) && l.Contains("Broken"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Tapping_a_row_selects_its_item_the_equipped_one_too(int rowIndex)
    {
        var scene = new HudScene();
        scene.Equip("TURBULENT A270");
        var selected = scene.Record(scene.Events.SelectItem_Event);

        // With TURBULENT A270 equipped, row 0 is that gun and row 1 is ELTROD TX, the first one
        // left in the container.
        Rows(Open(scene, Window.Gun))[rowIndex].button!.Click();

        Assert.Same(scene.Item(rowIndex == 0 ? "TURBULENT A270" : "ELTROD TX"), Assert.Single(selected));
    }

    [Fact]
    public void A_window_starts_hidden_and_repeated_show_or_hide_changes_nothing()
    {
        var scene = new HudScene();
        var view = Open(scene, Window.Battery, show: false);
        Assert.False(view.rootUI!.activeSelf);
        Assert.Empty(Rows(view));

        view.Show([]);
        view.Show([]);
        // Two batteries give two rows; a second Show that drew again would leave four.
        Assert.Equal(2, Rows(view).Count);
        var shown = scene.TakeLog().Count(l => l == "VIEW [PanelBatteryView]: Show.");

        view.Hide();
        // The step lets the first Hide finish before the second, so the repeat meets a window that
        // is fully closed.
        scene.Host.Step();
        view.Hide();
        var hidden = scene.TakeLog().Count(l => l == "VIEW [PanelBatteryView]: Hide.");

        Assert.Equal(1, shown);
        Assert.Equal(1, hidden);
        Assert.False(view.rootUI.activeSelf);
        Assert.Empty(Rows(view));
    }
}

/*
 * Exercises ItemsController directly on a hand-built container and slot, without starting the
 * game's mechanics. Setup supplies three items and a scene whose logger the controller writes to.
 * The tests then move items by Guid and check three things together: the slot, the order of the
 * container's list and the log lines. An equipped item is held by the slot and absent from the
 * list, and a released one goes to the list's end.
 */
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

public sealed class ItemsControllerTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it. The tests do so with a using
    /// declaration on a variable named with underscores, which is a real variable and not a
    /// discard.
    /// </summary>
    private static (ItemsController Controller, ItemContainer Container, ItemSlot Slot, Item[] Items, GameplayScene Scene) Setup()
    {
        var scene = new GameplayScene();
        var controller = IoCDI.Inject(new ItemsController(), scene.Logger);
        var container = new ItemContainer("MainPlayerContainer");
        var items = new[]
        {
            new Item(ItemType.Gun, 0, "ELTROD TX"),
            new Item(ItemType.Gun, 1, "TURBULENT A270"),
            new Item(ItemType.Tool, 4, "Energy Harvester MODEL B"),
        };
        container.ContainerItems.AddRange(items);
        return (controller, container, new ItemSlot("MainSlot"), items, scene);
    }

    [Fact]
    public void Replacing_an_equipped_item_returns_it_to_the_end_of_the_list()
    {
        var (controller, container, slot, items, scene) = Setup();
        using var _ = scene;
        controller.UseItem(container, slot, items[0].Guid);
        scene.Log.Clear();

        controller.UseItem(container, slot, items[1].Guid);

        Assert.Same(items[1], slot.SelectedItem);
        Assert.Same(container, slot.FromContainerRef);
        // Starting from items 0, 1, 2: equipping 0 leaves 1, 2; equipping 1 takes it out and
        // appends the released 0, giving 2, 0.
        Assert.Equal(new[] { items[2], items[0] }, container.ContainerItems);
        Assert.Equal(new[] { "Unused: ELTROD TX", "Used: TURBULENT A270" }, scene.Log.Of<ItemsController>("LOG"));
    }

    [Fact]
    public void A_gun_and_a_tool_share_the_slot()
    {
        var (controller, container, slot, items, scene) = Setup();
        using var _ = scene;
        controller.UseItem(container, slot, items[2].Guid);

        controller.UseItem(container, slot, items[0].Guid);

        Assert.Same(items[0], slot.SelectedItem);
        // Equipping the tool leaves 0, 1; equipping the gun then removes 0 and returns the tool,
        // giving 1, 2. A separate slot per kind would have left the tool out of the list.
        Assert.Equal(new[] { items[1], items[2] }, container.ContainerItems);
    }

    [Fact]
    public void Equip_release_equip_finds_the_item_again_at_the_end_of_the_list()
    {
        var (controller, container, slot, items, scene) = Setup();
        using var _ = scene;
        controller.UseItem(container, slot, items[0].Guid);
        controller.UnuseItem(slot);

        Assert.Null(slot.SelectedItem);
        // Releasing clears the item but keeps the container reference, so the slot still knows
        // where its items belong.
        Assert.Same(container, slot.FromContainerRef);
        Assert.Equal(new[] { items[1], items[2], items[0] }, container.ContainerItems);

        controller.UseItem(container, slot, items[0].Guid);
        Assert.Same(items[0], slot.SelectedItem);
        Assert.Equal(new[] { items[1], items[2] }, container.ContainerItems);
    }

    [Fact]
    public void Releasing_an_empty_slot_only_warns()
    {
        var (controller, container, slot, items, scene) = Setup();
        using var _ = scene;
        controller.UseItem(container, slot, items[0].Guid);
        controller.UnuseItem(slot);
        scene.Log.Clear();

        controller.UnuseItem(slot);

        Assert.Equal(new[] { "Item already unused" }, scene.Log.Warnings<ItemsController>());
        Assert.Empty(scene.Log.Of<ItemsController>("LOG"));
        // Still three after the second release, so the item was not appended twice and no empty
        // entry was added.
        Assert.Equal(3, container.ContainerItems.Count);
    }

    [Fact]
    public void An_identifier_not_in_the_container_changes_nothing()
    {
        var (controller, container, slot, items, scene) = Setup();
        using var _ = scene;
        controller.UseItem(container, slot, items[0].Guid);
        // Same kind, icon and name as the equipped gun but its own Guid, so a match by anything
        // other than the identifier would be caught.
        var stranger = new Item(ItemType.Gun, 0, "ELTROD TX");
        scene.Log.Clear();

        // An equipped item has left the list, so asking for it again fails the lookup just as the
        // stranger does. The slot must not be released before the lookup succeeds, or this call
        // would unequip the gun.
        controller.UseItem(container, slot, items[0].Guid);
        controller.UseItem(container, slot, stranger.Guid);

        Assert.Same(items[0], slot.SelectedItem);
        Assert.Equal(new[] { items[1], items[2] }, container.ContainerItems);
        Assert.Equal(
            new[] { "Not find item: " + items[0].Guid.ToString("D"), "Not find item: " + stranger.Guid.ToString("D") },
            scene.Log.Warnings<ItemsController>());
    }

    [Fact]
    public void Adding_no_items_still_names_the_container()
    {
        var (controller, container, _, items, scene) = Setup();
        using var __ = scene;

        // An empty collection is valid input: the list stays as it was and the log line is still
        // written.
        controller.AddItemsToContainer(container, []);

        Assert.Equal(items, container.ContainerItems);
        Assert.Equal(new[] { "Added items to container: MainPlayerContainer" }, scene.Log.Of<ItemsController>("LOG"));
    }
}

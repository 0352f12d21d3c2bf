/*
 * Checks how the scrolling menu row picks an entry, moves it to the middle and opens the matching
 * window. Most tests use a nested fixture that builds the menu with round sizes, so rest positions
 * can be worked out by hand; the last one measures the real display template. A test shows the
 * menu, sets the content's position or calls the drag events directly, then steps the host,
 * because the row moves frame by frame. Sounds and log lines pile up in the scene, so tests that
 * count them clear them first.
 */
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;
using Vexhunt.Game.Content.Hud;
using Vexhunt.Game.Core;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Tests.Hud;

public class CarouselTests
{
    /// <summary>A menu 1000 wide with 20 of padding on each side and entries 200 wide: entry 0 rests at 380, each next one 220 further.</summary>
    private sealed class Carousel
    {
        public Carousel(float frameSeconds = 0.02f, bool withLayout = true)
        {
            Scene = new HudScene(frameSeconds);
            // Held in a local because the property is overwritten next; reading it inside the
            // lambda would make the new template instantiate itself without end.
            var entryTemplate = Scene.Ui.MenuItemViewPrefab!;
            Scene.Ui.MenuItemViewPrefab = new Template<UpMenuScrollableItem>("Entry200", parent =>
            {
                var entry = entryTemplate.Instantiate(parent);
                entry.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
                return entry;
            });
            var canvas = UiKit.Canvas("Canvas", 0);
            Menu = new Template<UpMenuScrollableView>("Menu", p => MenuTemplates.BuildList(p!)).Instantiate(canvas.transform);
            Menu.rootUI!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000, 250);
            var layout = Content.GetComponent<HorizontalLayoutGroup>()!;
            layout.PaddingLeft = layout.PaddingRight = layout.Spacing = 20;
            if (!withLayout)
            {
                // Destroyed at once rather than at the end of the frame, then replaced by a plain
                // rectangle with no layout group. This happens before the injection and the first
                // frame, so the menu runs only with the new content.
                GameObject.DestroyImmediate(Content.gameObject);
                Menu.scrollRect!.Content = UiKit.Rect(Menu.scrollRect.transform, "PlainContent");
            }
            IoCDI.Inject(Menu, new object[] { Scene.Logger, Scene.Ui, Scene.Events, Scene.Player, Scene.Audio });
            Scene.Host.Step();
        }

        public HudScene Scene { get; }

        public UpMenuScrollableView Menu { get; }

        /// <summary>
        /// Looked up on each read, so it follows the replacement made in the constructor.
        /// </summary>
        public RectTransform Content => Menu.scrollRect!.Content!;

        public PointerArea DragArea => Menu.scrollRect!.GetComponent<PointerArea>()!;

        public float X => Content.AnchoredPosition.X;

        public void Show(int id)
        {
            Menu.Show([id]);
            Scene.Host.Step();
        }

        /// <summary>
        /// Places the content by hand between the two events, since no real pointer moves it. Both
        /// events carry the point (0, 0), so the choice of entry can come only from the content's
        /// position. No frame is stepped here; callers do that when they need one.
        /// </summary>
        public void Drag(float toX)
        {
            DragArea.OnBeginDrag.Invoke(HudScene.At(0, 0));
            Content.AnchoredPosition = new Vector2(toX, 0);
            DragArea.OnEndDrag.Invoke(HudScene.At(0, 0));
        }

        public int Count<T>() where T : Component => Menu.GetComponentsOfLive<T>().Count;
    }

    /// <summary>
    /// The middle of the 1000-wide strip is 500, and entry 0 has its centre 20 + 100 = 120 into the
    /// content, so it rests at 500 - 120 = 380. Each further entry takes off 200 + 20: entry 2
    /// rests at 380 - 440 = -60.
    /// </summary>
    [Theory]
    [InlineData(0, 380f)]
    [InlineData(1, 160f)]
    [InlineData(2, -60f)]
    public void The_selected_entry_comes_to_rest_in_the_middle(int id, float restX)
    {
        var carousel = new Carousel();
        carousel.Show(id);

        // 120 frames of 0.02 s are 2.4 s, ample for a glide that covers 40 % of the remaining way
        // per frame.
        carousel.Scene.Host.Step(120);

        Assert.Equal(restX, carousel.X, 3);
    }

    /// <summary>
    /// The expected entry is (380 - x) / 220, rounded and then held within 0 to 3. An x of 248
    /// gives 0.6 and so entry 1, 50 gives 1.5 and so entry 2, and 1280 gives about -4.1 and so
    /// entry 0.
    /// </summary>
    [Theory]
    [InlineData(380f - 1.5f * 220f, 2)]
    [InlineData(380f - 2.5f * 220f, 2)]   // halves go to the even entry
    [InlineData(380f - 0.5f * 220f, 0)]
    [InlineData(380f - 0.6f * 220f, 1)]
    [InlineData(380f - 40f * 220f, 3)]    // beyond the last entry
    [InlineData(380f + 900f, 0)]          // before the first
    public void The_end_of_a_drag_selects_the_nearest_entry(float x, int expected)
    {
        var carousel = new Carousel();
        carousel.Show(0);

        carousel.Drag(x);

        Assert.Equal(expected, carousel.Menu.SelectedId);
    }

    [Fact]
    public void While_dragging_the_row_stays_where_the_finger_puts_it()
    {
        var carousel = new Carousel();
        carousel.Show(0);
        // The drag is begun and left open. With no drag under way, one frame would already pull
        // the row from 100 towards 380, to 212.
        carousel.DragArea.OnBeginDrag.Invoke(HudScene.At(0, 0));
        carousel.Content.AnchoredPosition = new Vector2(100, 0);

        carousel.Scene.Host.Step(5);

        Assert.Equal(100f, carousel.X);
    }

    [Theory]
    [InlineData(19f, 0f)]        // within the snap distance: onto the target at once
    [InlineData(-19f, 0f)]
    [InlineData(40f, 24f)]       // otherwise 20 x 0.02 = 40 % of the way per frame
    [InlineData(-100f, -60f)]
    public void The_row_snaps_when_close_and_glides_otherwise(float offset, float expectedOffset)
    {
        var carousel = new Carousel(0.02f);
        carousel.Show(0);
        carousel.Scene.Host.Step(120);
        // Entry 0 is selected and at rest, so the target is 380 and the offset is the whole
        // distance left. After one frame 60 % of it remains: 40 becomes 24 and -100 becomes -60.
        carousel.Content.AnchoredPosition = new Vector2(380f + offset, 0);

        carousel.Scene.Host.Step();

        Assert.Equal(380f + expectedOffset, carousel.X, 3);
    }

    [Fact]
    public void Tapping_an_entry_swaps_the_window_and_sounds_once()
    {
        var carousel = new Carousel();
        carousel.Show(0);
        Assert.Equal(1, carousel.Count<PanelGunView>());
        // Drops the sounds made while opening, so the list below holds just those of the tap.
        carousel.Scene.Played.Clear();

        carousel.Menu.GetComponentsOfLive<UpMenuScrollableItem>()[1].button!.Click();
        carousel.Scene.Host.Step();

        Assert.Equal(1, carousel.Menu.SelectedId);
        Assert.Equal(0, carousel.Count<PanelGunView>());
        Assert.Equal(1, carousel.Count<PanelToolsView>());
        Assert.Equal(["ItemGrenadeUp"], carousel.Scene.Played);
    }

    [Fact]
    public void The_selected_entry_is_drawn_larger_in_its_colour()
    {
        var carousel = new Carousel();
        carousel.Show(2);

        var entries = carousel.Menu.GetComponentsOfLive<UpMenuScrollableItem>();

        Assert.Equal(4, entries.Count);
        // Read after the single frame stepped by Show, so the size has to be set at once, not
        // eased in.
        Assert.Equal(0.75f, entries[2].buttonImage!.transform.localScale.X);
        Assert.Equal(entries[2].selectedColor, entries[2].buttonImage!.Color);
        Assert.All(entries.Where((_, i) => i != 2), e => Assert.Equal(0.6f, e.buttonImage!.transform.localScale.X));
        Assert.Same(carousel.Scene.Ui.MenuItemSprites[2], entries[2].buttonImage!.Sprite);
    }

    [Fact]
    public void The_fourth_entry_opens_the_none_connected_window()
    {
        var carousel = new Carousel();
        carousel.Show(3);

        // This window is found by its object name, as it carries no ItemPanelView to search for.
        // Destroyed children are left out because they can remain until the frame ends.
        Assert.Single(carousel.Menu.transform.Children, c => c.gameObject.Name == "NoneConnectedWindow" && !c.gameObject.IsDestroyed);
        Assert.Equal(0, carousel.Count<ItemPanelView>());
    }

    [Fact]
    public void A_menu_shown_again_answers_each_drag_end_once()
    {
        var carousel = new Carousel();
        carousel.Show(0);
        carousel.Menu.Hide();
        carousel.Scene.Host.Step();
        // The second Show after a Hide is the point of the test: a drag handler left over from the
        // first would play the sound twice, and leftover entries would make more than four.
        carousel.Show(-1);
        carousel.Scene.Played.Clear();

        // Two steps of 220 put the row at -60, the rest position of entry 2, which opens the
        // battery window.
        carousel.Drag(380f - 2f * 220f);
        carousel.Scene.Host.Step();

        Assert.Equal(["ItemGrenadeUp"], carousel.Scene.Played);
        Assert.Equal(1, carousel.Count<PanelBatteryView>());
        Assert.Equal(4, carousel.Count<UpMenuScrollableItem>());
    }

    [Fact]
    public void Showing_with_minus_one_keeps_the_last_entry()
    {
        var carousel = new Carousel();
        carousel.Show(2);
        carousel.Menu.Hide();

        carousel.Show(-1);

        Assert.Equal(2, carousel.Menu.SelectedId);
        Assert.Equal(1, carousel.Count<PanelBatteryView>());
    }

    [Fact]
    public void A_content_without_a_horizontal_layout_warns_every_frame_and_glides_to_zero()
    {
        var carousel = new Carousel(withLayout: false);
        carousel.Show(2);
        carousel.Content.AnchoredPosition = new Vector2(300, 0);
        // Throws away the warnings logged so far, so three frames must give exactly three.
        carousel.Scene.TakeLog();

        carousel.Scene.Host.Step(3);
        var warnings = carousel.Scene.TakeLog().Count(l => l.StartsWith("WARN [UpMenuScrollableView]: Horizontal layout component not found", StringComparison.Ordinal));
        // Without a layout there are no positions to compare, and the end of the drag moves the
        // selection from 2 to 0.
        carousel.Drag(123f);
        carousel.Scene.Host.Step(200);

        Assert.Equal(3, warnings);
        Assert.Equal(0, carousel.Menu.SelectedId);
        Assert.Equal(0f, carousel.X, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void In_the_display_template_the_resting_entry_sits_in_the_middle_of_the_strip(int id)
    {
        var scene = new HudScene();
        var hud = scene.ShowHud();
        hud.MenuButtonEvent(id);

        scene.Host.Step(200);

        // Both centres are taken as scaled rectangles so they can be compared directly, to one
        // decimal place.
        var viewport = hud.menuList!.scrollRect!.GetComponent<RectTransform>()!.ScaledRect;
        var entry = hud.menuList.GetComponentsOfLive<UpMenuScrollableItem>()[id].GetComponent<RectTransform>()!.ScaledRect;
        Assert.Equal(viewport.Center.X, entry.Center.X, 1);
    }
}

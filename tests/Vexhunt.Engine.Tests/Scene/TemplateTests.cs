/*
 * Checks that a Template builds a new tree through its builder delegate on each Instantiate, and
 * that wake-up hooks wait until the builder has returned. Each test creates a HeadlessHost before
 * any GameObject and does not read it again. Panel copies its own state during Awake, so a test
 * can compare what existed at that moment with what the builder set up.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Scene;

public class TemplateTests
{
    [Fact]
    public void Hooks_run_once_the_builder_has_finished_the_tree()
    {
        var host = new HeadlessHost();
        var template = new Template<Panel>("panel", parent =>
        {
            var root = new GameObject("panel", parent);
            var panel = root.AddComponent<Panel>();
            // Awake must still be pending here. The label and caption are assigned further down,
            // so a hook run inside AddComponent would record a null label and an empty caption.
            Assert.False(panel.WokeUp);
            var label = new GameObject("label", root.transform);
            panel.Label = label;
            panel.Caption = "set by the builder";
            return panel;
        });

        var made = template.Instantiate();

        Assert.True(made.WokeUp);
        Assert.Same(made.Label, made.LabelSeenInAwake);
        Assert.Equal("set by the builder", made.CaptionSeenInAwake);
        // The one child is the label, parented after AddComponent returned; a count of 0 would
        // mean Awake ran too early.
        Assert.Equal(1, made.LabelChildrenSeenInAwake);
    }

    [Fact]
    public void Each_instantiation_is_a_fresh_tree()
    {
        var host = new HeadlessHost();
        var template = new Template<Panel>("panel", parent => new GameObject("panel", parent).AddComponent<Panel>());
        var holder = new GameObject("holder");

        var first = template.Instantiate(holder.transform);
        var second = template.Instantiate(holder.transform);

        Assert.NotSame(first.gameObject, second.gameObject);
        // A template that kept its first tree and handed it out again would leave one child here.
        Assert.Equal(2, holder.transform.childCount);
    }

    [Fact]
    public void A_copy_made_under_an_inactive_parent_does_not_wake()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var template = new Template<HookRecorder>("rec", parent => new GameObject("rec", parent).AddComponent(new HookRecorder("rec", log)));
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);

        template.Instantiate(hidden.transform);
        // The inactive parent holds the hooks back even though the builder is done; activating it
        // then delivers awake before enable, once each.
        Assert.Empty(log);
        hidden.SetActive(true);
        Assert.Equal(["rec:awake", "rec:enable"], log);
    }

    private sealed class Panel : Component
    {
        public GameObject? Label { get; set; }

        public string Caption { get; set; } = "";

        public bool WokeUp { get; private set; }

        public GameObject? LabelSeenInAwake { get; private set; }

        public string? CaptionSeenInAwake { get; private set; }

        public int LabelChildrenSeenInAwake { get; private set; }

        protected internal override void Awake()
        {
            WokeUp = true;
            LabelSeenInAwake = Label;
            CaptionSeenInAwake = Caption;
            LabelChildrenSeenInAwake = transform.childCount;
        }
    }
}

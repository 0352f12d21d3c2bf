using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Scene;

public class RequiredFieldsTests
{
    [Fact]
    public void A_template_that_leaves_a_slot_empty_fails_with_one_line_naming_it_and_its_component_never_wakes()
    {
        _ = new HeadlessHost();
        Slotted? built = null;
        var template = new Template<Slotted>("form", parent =>
        {
            var root = new GameObject("form", parent);
            built = root.AddComponent(new Slotted { title = root });
            return built;
        });

        var error = Assert.Throws<InvalidOperationException>(() => template.Instantiate());

        Assert.Equal("Slotted.button was not filled when it was built.", error.Message);
        Assert.False(built!.WokeUp);
    }

    [Fact]
    public void Filled_slots_wake_the_component_and_an_optional_one_may_stay_empty()
    {
        _ = new HeadlessHost();
        var template = new Template<Slotted>("form", parent =>
        {
            var root = new GameObject("form", parent);
            return root.AddComponent(new Slotted { title = root, button = new GameObject("button", root.transform) });
        });

        var made = template.Instantiate();

        Assert.True(made.WokeUp);
        Assert.Null(made.hint);
    }

    [Fact]
    public void Plain_content_is_checked_the_same_way()
    {
        var error = Assert.Throws<InvalidOperationException>(() => RequiredFields.Check(new Content()));

        Assert.Equal("Content.Form was not filled when it was built.", error.Message);
        RequiredFields.Check(new Content { Form = new Template<Slotted>("form", _ => new Slotted()) });
    }

#pragma warning disable IDE1006 // Slot names as the game's templates spell them.
    public sealed class Slotted : Component
    {
        public GameObject title = null!;
        public GameObject button = null!;
        public GameObject? hint;

        public bool WokeUp { get; private set; }

        protected internal override void Awake() => WokeUp = true;
    }
#pragma warning restore IDE1006

    public sealed class Content
    {
        public Template<Slotted> Form = null!;
    }
}

/*
 * Checks how the UI routes taps, typed text and keys to input fields: a tap gives focus, the
 * focused field gets the typing, Tab moves on and Enter submits. The constructor builds three
 * fields for each test, one directly on the canvas and two inside a group. Tests act mostly
 * through UiScene helpers, which run a frame per action, and then read FocusedField and the
 * fields.
 */
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class InputFieldDispatchTests
{
    private readonly UiScene _scene = new();
    private readonly InputField _email;
    private readonly InputField _password;
    private readonly InputField _repeat;

    public InputFieldDispatchTests()
    {
        var canvas = _scene.Canvas();
        _email = Field(canvas, "email", 100);
        // The group starts at y 400, so password covers 500 to 600 and repeat 700 to 800, while
        // email covers 100 to 200. The tap points below rely on these ranges.
        var group = _scene.Box(canvas, "group", 0, 400, 1080, 600, image: false).gameObject;
        _password = Field(group, "password", 100);
        _password.ContentType = InputContentType.Password;
        _repeat = Field(group, "repeat", 300);
    }

    [Fact]
    public void A_tap_focuses_a_field_and_typing_goes_into_it()
    {
        _scene.Tap(200, 150);
        Assert.Same(_email, _scene.UI.FocusedField);
        Assert.True(_email.IsFocused);

        _scene.Type("ab@c");
        _scene.TapKey(Key.Backspace);
        _scene.Type("d");

        Assert.Equal("ab@d", _email.Text);
        Assert.Equal("", _password.Text);
    }

    [Fact]
    public void Caret_keys_move_where_typing_and_deleting_happen()
    {
        _scene.Tap(200, 150);
        _scene.Type("abc");
        _scene.TapKey(Key.Home);
        _scene.TapKey(Key.Delete);
        _scene.TapKey(Key.Right);
        _scene.Type("X");
        // Home and Delete turn "abc" into "bc" with the caret at 0, Right moves it to 1, and X
        // goes in there. After End and Left the caret is at 2, so Backspace removes the X.
        Assert.Equal("bXc", _email.Text);
        _scene.TapKey(Key.End);
        _scene.TapKey(Key.Left);
        _scene.TapKey(Key.Backspace);

        Assert.Equal("bc", _email.Text);
    }

    [Fact]
    public void Control_V_pastes_the_clipboard_and_typed_letters_with_control_are_not_text()
    {
        _scene.Tap(200, 150);
        _scene.Input.Clipboard = "pasted@mail";
        _scene.Input.HoldKey(Key.LeftControl);
        // Called on Input, not on the scene, so no frame runs yet: the letter and the V key arrive
        // together while control is held. A letter taken as text would add a "v" to the pasted
        // string.
        _scene.Input.Type("v");
        _scene.TapKey(Key.V);
        _scene.Input.HoldKey(Key.LeftControl, false);

        Assert.Equal("pasted@mail", _email.Text);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_interactable_fields_of_the_canvas_in_order()
    {
        // With repeat left out, the walk has two stops, so Tab from password wraps round to email
        // and shift-Tab from email wraps back to password.
        _repeat.Interactable = false;
        _scene.Tap(200, 150);

        _scene.TapKey(Key.Tab);
        Assert.Same(_password, _scene.UI.FocusedField);
        _scene.TapKey(Key.Tab);
        Assert.Same(_email, _scene.UI.FocusedField);

        _scene.Input.HoldKey(Key.LeftShift);
        _scene.TapKey(Key.Tab);
        Assert.Same(_password, _scene.UI.FocusedField);
        Assert.False(_email.IsFocused);
    }

    [Fact]
    public void Enter_submits_the_text()
    {
        var submitted = new List<string>();
        _password.OnSubmit.AddListener(submitted.Add);
        _scene.Tap(200, 550);
        _scene.Type("secret");
        _scene.TapKey(Key.Enter);

        Assert.Equal(["secret"], submitted);
        // Six letters appear as six dots in the label too, although OnSubmit delivered the clear
        // text.
        Assert.Equal("••••••", _password.DisplayText);
        Assert.Equal("••••••", _password.TextComponent!.Value);
    }

    [Fact]
    public void A_press_elsewhere_or_a_field_turning_uninteractable_drops_the_focus()
    {
        _scene.Tap(200, 150);
        // Below the group, which ends at y 1000, so the press meets no field.
        _scene.Tap(900, 1800);
        Assert.Null(_scene.UI.FocusedField);
        Assert.False(_email.IsFocused);

        _scene.Tap(200, 150);
        _email.Interactable = false;
        // The x comes with the frame that Type runs; it must not reach the field, although the tap
        // had focused it.
        _scene.Type("x");
        Assert.Null(_scene.UI.FocusedField);
        Assert.Equal("", _email.Text);
    }

    [Fact]
    public void A_tap_on_an_uninteractable_field_does_not_focus_it()
    {
        _email.Interactable = false;
        _scene.Tap(200, 150);
        Assert.Null(_scene.UI.FocusedField);
    }

    /// <summary>
    /// The box's image gives the field something for the pointer to hit. The text label is made
    /// first, so the field has its TextComponent from the moment it is added.
    /// </summary>
    private InputField Field(GameObject parent, string name, float y)
    {
        var rect = _scene.Box(parent, name, 100, y, 800, 100);
        var textObject = new GameObject("Text", rect.transform);
        textObject.AddComponent<RectTransform>().Stretch();
        var text = textObject.AddComponent<Text>();
        return rect.gameObject.AddComponent(new InputField { TextComponent = text });
    }
}

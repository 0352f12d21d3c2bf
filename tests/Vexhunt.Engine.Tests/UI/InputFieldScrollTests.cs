/*
 * Checks that an input field shows its text as one line that fits its width, scrolling to follow
 * the caret. FirstShown is the index where the visible part begins, and the label's Value is that
 * visible part. The constructor builds the field and taps it, so each test starts with the focus
 * in place.
 */
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Tests.Support;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class InputFieldScrollTests
{
    private const float Room = 400f;
    private readonly UiScene _scene = new();
    private readonly InputField _field;
    private readonly Text _label;

    public InputFieldScrollTests()
    {
        var rect = _scene.Box(_scene.Canvas(), "field", 100, 100, Room, 100);
        _label = _scene.Box(rect.gameObject, "Text", 0, 0, Room, 100, image: false).gameObject.AddComponent(new Text { FontSize = 40f });
        _field = rect.gameObject.AddComponent(new InputField { TextComponent = _label });
        _scene.Tap(200, 150);
    }

    /// <summary>
    /// Measures with the label's own size and weight, so the tests need no fixed character widths.
    /// </summary>
    private float ShownWidth => TextMetrics.Measurer.MeasureWidth(_label.Value, _label.FontSize, _label.Bold);

    [Fact]
    public void Text_longer_than_the_field_shows_one_line_that_fits_and_ends_at_the_caret()
    {
        // 100 characters, meant to be far wider than the field at font size 40.
        var message = string.Concat(Enumerable.Repeat("a long chat message ", 5));
        _scene.Type(message);

        Assert.Equal(message, _field.Text);
        Assert.False(_label.Wrap);
        Assert.True(ShownWidth <= Room, $"{ShownWidth} > {Room}");
        Assert.True(_field.FirstShown > 0);
        // The caret is at the end after typing, so the visible part must be the tail of the
        // message.
        Assert.EndsWith(_label.Value, message, StringComparison.Ordinal);
        Assert.Equal(message[_field.FirstShown..], _label.Value);
    }

    [Fact]
    public void Home_scrolls_back_to_the_start_and_deleting_pulls_the_text_back_into_view()
    {
        var message = string.Concat(Enumerable.Repeat("0123456789", 6));
        _scene.Type(message);

        _scene.TapKey(Key.Home);
        Assert.Equal(0, _field.FirstShown);
        Assert.StartsWith(_label.Value, message, StringComparison.Ordinal);
        Assert.True(ShownWidth <= Room);

        _scene.TapKey(Key.End);
        // Removes 50 of 60 digits. The ten that remain fit, so the view must slide back to index 0
        // and not stay scrolled past them.
        for (var i = 0; i < 50; i++)
        {
            _scene.TapKey(Key.Backspace);
        }
        Assert.Equal(0, _field.FirstShown);
        Assert.Equal("0123456789", _label.Value);
    }

    [Fact]
    public void Short_text_is_shown_whole()
    {
        _scene.Type("hello");

        Assert.Equal(0, _field.FirstShown);
        Assert.Equal("hello", _label.Value);
    }
}

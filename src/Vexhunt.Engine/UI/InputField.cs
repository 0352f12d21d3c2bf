using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

public enum InputContentType
{
    Standard,
    Email,
    Password,
}

/// <summary>
/// A one-line text field: typing, backspace, delete, caret keys, paste; password fields show one mark per character.
/// Tab moves to the next field, Enter submits. Text longer than the field scrolls sideways to keep the caret in view.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private int _caret;
    private int _firstShown;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public InputContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    public int CharacterLimit { get; set; } = 256;

    /// <summary>The label that draws the field's content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }

    public bool IsFocused { get; internal set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The field's text; every change is reported to <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var next = value ?? "";
            if (next.Length > CharacterLimit)
            {
                next = next[..CharacterLimit];
            }
            if (next == _text)
            {
                return;
            }
            _text = next;
            _caret = Math.Min(_caret, _text.Length);
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>What the field holds for the eye: the text, or one mark per character for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string('•', _text.Length) : _text;

    /// <summary>The first character of <see cref="DisplayText"/> that the label shows (the sideways scroll).</summary>
    public int FirstShown => Math.Min(_firstShown, _text.Length);

    public void Insert(string typed)
    {
        if (!Interactable || string.IsNullOrEmpty(typed))
        {
            return;
        }
        var clean = new string(typed.Where(ch => !char.IsControl(ch)).ToArray());
        var room = CharacterLimit - _text.Length;
        if (room <= 0 || clean.Length == 0)
        {
            return;
        }
        if (clean.Length > room)
        {
            clean = clean[..room];
        }
        var at = _caret;
        Text = _text.Insert(at, clean);
        _caret = at + clean.Length;
    }

    public void Backspace()
    {
        if (!Interactable || _caret == 0)
        {
            return;
        }
        var at = _caret;
        Text = _text.Remove(at - 1, 1);
        _caret = at - 1;
    }

    public void Delete()
    {
        if (Interactable && _caret < _text.Length)
        {
            Text = _text.Remove(_caret, 1);
        }
    }

    public void Submit() => OnSubmit.Invoke(_text);

    /// <summary>The stretch of the text that fits the label, scrolled just far enough that the caret is inside it.</summary>
    private string ShownPart(Text label)
    {
        var display = DisplayText;
        var room = label.Rect.Rect.Width;
        if (room <= 0)
        {
            _firstShown = 0;
            return display;
        }
        float Width(int from, int to) => TextMetrics.Measurer.MeasureWidth(display.AsSpan(from, to - from), label.FontSize, label.Bold);
        var first = Math.Min(FirstShown, _caret);
        while (first < _caret && Width(first, _caret) > room)
        {
            first++;
        }
        // After deleting, pull earlier text back into the room that opened at the end.
        while (first > 0 && Width(first - 1, display.Length) <= room)
        {
            first--;
        }
        _firstShown = first;
        var last = display.Length;
        while (last > _caret && Width(first, last) > room)
        {
            last--;
        }
        return display[first..last];
    }

    protected internal override void Update()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Value = ShownPart(TextComponent);
        }
        if (Placeholder is not null)
        {
            Placeholder.gameObject.SetActive(_text.Length == 0);
        }
    }
}

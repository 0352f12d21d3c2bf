using Vexhunt.Engine.Input;

namespace Vexhunt.Engine.UI;

/// <summary>
/// Gives the keyboard to the focused input field: typed characters, editing and caret keys, paste, submit, and
/// Tab / Shift+Tab to the next or previous interactable field of the same canvas.
/// </summary>
internal static class KeyboardDispatch
{
    /// <summary>Applies this frame's keys; returns the field that has the focus afterwards.</summary>
    public static InputField Apply(InputField field, IInput input)
    {
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control)
        {
            if (input.GetKeyDown(Key.V))
            {
                field.Insert(input.Clipboard);
            }
        }
        else
        {
            field.Insert(input.TypedText);
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            field.Backspace();
        }
        if (input.GetKeyDown(Key.Delete))
        {
            field.Delete();
        }
        MoveCaret(field, input);
        if (input.GetKeyDown(Key.Enter))
        {
            field.Submit();
        }
        if (input.GetKeyDown(Key.Tab))
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            return Neighbour(field, back ? -1 : 1);
        }
        return field;
    }

    private static void MoveCaret(InputField field, IInput input)
    {
        if (input.GetKeyDown(Key.Left))
        {
            field.CaretPosition--;
        }
        if (input.GetKeyDown(Key.Right))
        {
            field.CaretPosition++;
        }
        if (input.GetKeyDown(Key.Home))
        {
            field.CaretPosition = 0;
        }
        if (input.GetKeyDown(Key.End))
        {
            field.CaretPosition = field.Text.Length;
        }
    }

    /// <summary>The interactable field <paramref name="step"/> places on in hierarchy order, wrapping around.</summary>
    private static InputField Neighbour(InputField field, int step)
    {
        var fields = TopOf(field).gameObject.GetComponentsInChildren<InputField>()
            .Where(f => f == field || f.Interactable)
            .ToList();
        var at = fields.IndexOf(field);
        if (at < 0 || fields.Count < 2)
        {
            return field;
        }
        return fields[(at + step + fields.Count) % fields.Count];
    }

    /// <summary>The root of the canvas the field lives in: the highest ancestor that is still a rectangle.</summary>
    private static Scene.Transform TopOf(InputField field)
    {
        var top = field.transform;
        while (top.parent?.gameObject.GetComponent<RectTransform>() is not null)
        {
            top = top.parent;
        }
        return top;
    }
}

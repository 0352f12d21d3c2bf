namespace Vexhunt.Engine.UI;

/// <summary>
/// One interactive widget as a player sees it, for driving the game from outside.
/// </summary>
/// <param name="Path">Object names from the canvas root, joined by "/"; a name shared by siblings gets "[n]".</param>
/// <param name="Kind">The widget's class: Button, InputField, PointerArea, ScrollRect, Slider, or Text for a label.</param>
/// <param name="ScreenRect">The visible part in window pixels (y down), after clipping by scroll views.</param>
/// <param name="Interactable">Whether the widget accepts input.</param>
/// <param name="Reachable">Whether a tap at the centre of <paramref name="ScreenRect"/> reaches this widget.</param>
/// <param name="Text">A button's caption, an input field's shown text (masked for passwords), a label's value, otherwise empty.</param>
public sealed record WidgetInfo(string Path, string Kind, UIRect ScreenRect, bool Interactable, bool Reachable, string Text);

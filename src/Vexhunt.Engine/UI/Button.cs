using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>A tap target; disabled buttons ignore taps and draw in their disabled colour.</summary>
public sealed class Button : Component
{
    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The background whose tint follows the button's state.</summary>
    public Image? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.white;

    /// <summary>Tint applied to <see cref="NormalColor"/> while the button is held.</summary>
    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Tint applied to <see cref="NormalColor"/> while the button is not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    /// <summary>Whether the tint of <see cref="TargetGraphic"/> follows the state (off when a view sets colours itself).</summary>
    public bool TintsTarget { get; set; } = true;

    public bool IsPressed { get; internal set; }

    /// <summary>The colour the target graphic shows in the current state.</summary>
    public Color StateColor => !Interactable ? NormalColor * DisabledColor : IsPressed ? NormalColor * PressedColor : NormalColor;

    /// <summary>Taps the button as a player would: nothing happens while it is disabled.</summary>
    public void Click()
    {
        if (Interactable && gameObject.activeInHierarchy)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void Update()
    {
        if (TintsTarget && TargetGraphic is not null)
        {
            TargetGraphic.Color = StateColor;
        }
    }
}

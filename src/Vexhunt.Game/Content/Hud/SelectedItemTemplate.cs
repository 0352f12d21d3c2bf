/*
 * Builds the selected-item window and returns the SelectedItemView that holds its texts, pictures
 * and buttons. Build lays a dimming layer over the whole parent, puts the window on top and fills
 * it from the top down, with helpers returning the part the view needs to keep. Each button comes
 * back as a ColorSetup, which pairs it with its enabled and disabled colours so that the view can
 * switch state in one call. Texts and pictures start empty, and Build leaves the window active.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.ItemWindows;
using static Vexhunt.Game.Content.Hud.HudWidgets;

namespace Vexhunt.Game.Content.Hud;

/// <summary>
/// The selected-item window over a dimmed screen: the item's name, its instrument and battery pictures, its charge,
/// and the use button with three secondary buttons.
/// </summary>
internal static class SelectedItemTemplate
{
    /// <summary>
    /// Also gives the glow behind the use button its colour, at 0.3 alpha, so button and glow
    /// change together.
    /// </summary>
    private static readonly Color UseEnabled = new(0.12f, 0.78f, 0.92f);
    private static readonly Color UseEnabledText = new(0.02f, 0.05f, 0.12f);
    /// <summary>
    /// Disabled look of the three secondary buttons only; the use button takes Palette.Disabled and
    /// Palette.Muted instead.
    /// </summary>
    private static readonly Color SecondaryDisabled = Palette.Panel.WithAlpha(0.3f);
    private static readonly Color SecondaryDisabledText = Palette.Muted.WithAlpha(0.45f);

    public static SelectedItemView Build(Transform? parent)
    {
        // The ! only silences the nullable check; a null parent is passed on to UiKit.Rect
        // unchanged.
        var holder = UiKit.Rect(parent!, "SelectedItemView").Stretch();
        var view = holder.gameObject.AddComponent<SelectedItemView>();

        // Drawn first so the window lies on it; a tap beside the window closes it.
        var cancel = UiKit.Rect(holder.transform, "CancelPanel").Stretch();
        var dimmer = UiKit.Panel(cancel, HudColors.Dimmer, 0f);
        // The view must already exist here, because the click is bound to its Hide method.
        cancel.gameObject.AddComponent(new Button { TargetGraphic = dimmer, TintsTarget = false }).OnClick.AddListener(view.Hide);
        view.cancelPanel = cancel.gameObject;

        var window = At(holder.transform, "Window", Center, Vector2.Zero, new Vector2(980, 1160));
        // This panel keeps taking the pointer, so a tap on a bare part of the window does not
        // reach the dimmer and close it.
        UiKit.Panel(window, Palette.Backdrop, 36f, 3f);
        view.rootUI = window.gameObject;

        view.nameText = Caption(window.transform, "Name", "", 56f, TopCenter, new Vector2(0, 44), new Vector2(900, 72), TextAlignment.Center, Palette.Text, bold: true);
        view.selector = BuildSelector(window.transform);
        // The frames run from -446 to -26 and from 26 to 446, which leaves 52 between them and 44
        // to each side of the 980 wide window.
        view.gunImage = Frame(window.transform, "Instrument", "INSTRUMENT", -236f);
        view.batteryImage = Frame(window.transform, "Battery", "BATTERY", 236f);
        view.energyText = Caption(window.transform, "Energy", "", 50f, TopCenter, new Vector2(0, 660), new Vector2(900, 60), TextAlignment.Center, HudColors.Full, bold: true);
        view.distanceText = Caption(window.transform, "Distance", "", 34f, TopCenter, new Vector2(0, 724), new Vector2(900, 40), TextAlignment.Center, Palette.Muted);

        // Added before the use button so that it lies behind it, showing 20 at each side, 22 above
        // and 14 below. It ignores the pointer, so only the button itself can be pressed.
        var glow = At(window.transform, "UseGlow", BottomCenter, new Vector2(0, -212), new Vector2(560, 160));
        UiKit.Panel(glow, UseEnabled.WithAlpha(0.3f), 60f).RaycastTarget = false;
        view.useButtonGlow = glow.gameObject;
        view.useButtonSetup = ActionButton(window.transform, "UseButton", "USE", new Vector2(0, -226), new Vector2(520, 124), 52f,
            UseEnabled, Palette.Disabled, UseEnabledText, Palette.Muted);
        // Widths of 280 at steps of 310 leave gaps of 30. The row reaches 56 + 112 = 168 above the
        // window's bottom edge, below the glow that starts at 212.
        view.infoButtonSetup = Secondary(window.transform, "InfoButton", "INFO", -310f);
        view.sellButtonSetup = Secondary(window.transform, "SellButton", "SELL", 0f);
        view.retireButtonSetup = Secondary(window.transform, "RetireButton", "RETIRE", 310f);
        return view;
    }

    /// <summary>A mark under the name telling that this item is the one equipped.</summary>
    private static GameObject BuildSelector(Transform window)
    {
        // The corner radius of 29 is half the height of 58, which makes the ends fully round. The
        // object is returned so that the view can show or hide the mark.
        var pill = At(window, "Selector", TopCenter, new Vector2(0, 128), new Vector2(300, 58));
        UiKit.Panel(pill, HudColors.InUse.WithAlpha(0.18f), 29f, 2.5f).OutlineColor = HudColors.InUse;
        Caption(pill.transform, "Caption", "EQUIPPED", 34f, Center, Vector2.Zero, new Vector2(280, 48), TextAlignment.Center, HudColors.InUse, bold: true);
        return pill.gameObject;
    }

    private static Image Frame(Transform window, string name, string caption, float x)
    {
        var frame = At(window, name, TopCenter, new Vector2(x, 214), new Vector2(420, 430));
        UiKit.Panel(frame, Palette.Panel, 30f, 2f);
        Caption(frame.transform, "Caption", caption, 32f, TopCenter, new Vector2(0, 18), new Vector2(400, 40), TextAlignment.Center, Palette.Muted, bold: true);
        // No sprite yet; the view supplies it. The picture spans 69 to 409 of the 430 high frame,
        // under the caption that ends at 58.
        return Picture(frame.transform, "Picture", null, Color.white, Center, new Vector2(0, 24), new Vector2(340, 340));
    }

    private static SelectedItemView.ColorSetup Secondary(Transform window, string name, string caption, float x)
    {
        var setup = ActionButton(window, name, caption, new Vector2(x, -56), new Vector2(280, 112), 40f,
            Palette.PanelLight, SecondaryDisabled, Palette.Text, SecondaryDisabledText);
        // Nothing answers these yet: they stay disabled, drawn as an outline with faded text so they do not look pressable.
        setup.ButtonImage!.OutlineColor = Palette.Outline.WithAlpha(0.3f);
        // ActionButton paints the enabled colours, so without this call the button would start out
        // looking usable.
        setup.Apply(false);
        return setup;
    }

    /// <summary>
    /// Creates the button in its enabled colours and records both pairs. The four colours share one
    /// type, so swapped arguments still compile: fill enabled, fill disabled, then text enabled,
    /// text disabled.
    /// </summary>
    private static SelectedItemView.ColorSetup ActionButton(Transform window, string name, string caption, Vector2 position, Vector2 size,
        float fontSize, Color enabled, Color disabled, Color enabledText, Color disabledText)
    {
        var rect = At(window, name, BottomCenter, position, size);
        var image = UiKit.Panel(rect, enabled, 28f, 2f);
        // Tinting is off so that the button's own press feedback does not compete with the colours
        // the ColorSetup puts on the same image.
        var button = rect.gameObject.AddComponent(new Button { TargetGraphic = image, TintsTarget = false });
        var label = Caption(rect.transform, "Caption", caption, fontSize, Center, Vector2.Zero, size, TextAlignment.Center, enabledText, bold: true);
        return new SelectedItemView.ColorSetup
        {
            Button = button,
            ButtonImage = image,
            ButtonText = label,
            EnabledColorButton = enabled,
            DisabledColorButton = disabled,
            EnabledColorText = enabledText,
            DisabledColorText = disabledText,
        };
    }
}

using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The panel that follows the selected creature on screen with its name and health.</summary>
public class VexlingInfoView : Component
{
    private Logger _logger = null!;

    public GameObject root = null!;
    public RectTransform pivot = null!;
    public Slider healthSlider = null!;
    public Text nameText = null!;

    /// <summary>The distance to the creature; the display's hunt guide writes it.</summary>
    public Text distanceText = null!;

    public void Show(object[] values)
    {
        if (root.activeSelf)
        {
            return;
        }
        root.SetActive(true);
        _logger.LogShowView<VexlingInfoView>();
    }

    /// <summary>Shows the creature's name and health and moves the panel to its screen point (pixels, y down).</summary>
    public void UpdateView(MobData mobDataSelected, Vector3 windowPosition)
    {
        if (root is not { activeSelf: true })
        {
            return;
        }
        healthSlider.MaxValue = mobDataSelected.MaxHealth;
        healthSlider.Value = mobDataSelected.Health;
        nameText.Value = mobDataSelected.Name ?? "";
        MovePivotTo(pivot, new Vector2(windowPosition.X, windowPosition.Y));
    }

    public void Hide()
    {
        if (!root.activeSelf)
        {
            return;
        }
        root.SetActive(false);
        _logger.LogHideView<VexlingInfoView>();
    }

    /// <summary>Shifts the rectangle so that its pivot lands on the screen point, whatever its anchors.</summary>
    private static void MovePivotTo(RectTransform rect, Vector2 screen)
    {
        var canvas = rect.gameObject.GetComponentInParent<Canvas>();
        var target = canvas?.ScreenToCanvas(screen) ?? screen;
        var r = rect.Rect;
        var current = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
        rect.AnchoredPosition += target - current;
    }
}

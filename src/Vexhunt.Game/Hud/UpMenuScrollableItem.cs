/*
 * Draws one entry of the item menu's row and passes its taps on. UpMenuScrollableView creates and
 * injects it, calls Show, moves the highlight with Select and Deselect, and calls Hide before
 * destroying it.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Hud;

/// <summary>One entry of the item menu carousel: a picture that grows and lights up while selected.</summary>
public class UpMenuScrollableItem : Component
{
    private const float SelectedScale = 0.75f;
    private const float UnselectedScale = 0.6f;

    public GameObject rootUI = null!;
    public Image buttonImage = null!;
    public Button button = null!;
    public Color selectedColor = Color.white;
    public Color unselectedColor = Color.gray;

    private Logger _logger = null!;
    private UIPrefabsData _uIPrefabsData = null!;

    protected override void Awake() => rootUI.SetActive(false);

    /// <summary>values[0]: the entry id; values[1]: the action a tap runs.</summary>
    public void Show(object[] values)
    {
        rootUI.SetActive(true);
        // The listener is added, not replaced, so a second Show without Hide between them would
        // make one tap run two actions.
        if (values.Length > 1 && values[1] is Action tap)
        {
            button.OnClick.AddListener(tap);
        }
        var sprites = _uIPrefabsData.MenuItemSprites ?? [];
        // An id outside the sprite array leaves the picture as it was.
        if (values.Length > 0 && values[0] is int id && id >= 0 && id < sprites.Length)
        {
            buttonImage.Sprite = sprites[id];
            buttonImage.SetNativeSize();
        }
        // Entries start unlit; the menu lights the selected one after it has shown them all.
        Deselect();
        _logger.LogShowView<UpMenuScrollableItem>();
    }

    public void Select() => Tint(selectedColor, SelectedScale);

    public void Deselect() => Tint(unselectedColor, UnselectedScale);

    public void Hide()
    {
        buttonImage.Sprite = null;
        button.OnClick.RemoveAllListeners();
        rootUI.SetActive(false);
        _logger.LogHideView<UpMenuScrollableItem>();
    }

    /// <summary>
    /// The scale is absolute, so repeated calls do not add up.
    /// </summary>
    private void Tint(Color color, float scale)
    {
        buttonImage.Color = color;
        buttonImage.transform.localScale = new Vector3(scale, scale, scale);
    }
}

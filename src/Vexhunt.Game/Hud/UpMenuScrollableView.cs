/*
 * Builds the menu's entries on Show, keeps one selected and centred, and holds that entry's window
 * open. A tap or the end of a drag sets SelectedId and then calls CalculateSelected, which lights
 * the entry and swaps the window. Update moves the row towards the position worked out from
 * SelectedId and the two measures that RecalculateRects refreshes. Hide undoes what Show set up,
 * apart from SelectedId, which is kept for the next opening.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Hud;

/// <summary>
/// The top item menu: a row of entries the player drags or taps; the row glides until the selected entry is centred,
/// and the window of that entry opens below it.
/// </summary>
public class UpMenuScrollableView : Component
{
    /// <summary>
    /// Setup registers and Hide unregisters under this same key, so the two must match.
    /// </summary>
    private const string UpdateKey = "UpdateUI_Event_1";

    public GameObject rootUI = null!;
    public ScrollRect scrollRect = null!;
    /// <summary>
    /// Share of the remaining way covered per second of frame time: at 0.02 s a frame moves the row
    /// 20 * 0.02 = 0.4 of it.
    /// </summary>
    public float selectedLerp = 20f;
    /// <summary>
    /// Within this distance of its target the row jumps onto it.
    /// </summary>
    public float selectedOffset = 20f;

    public int SelectedId;

    private Logger _logger = null!;
    private UIPrefabsData _uiPrefabsData = null!;
    private Game_EventAgregator _game_EventAgregator = null!;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;

    private bool _actived;
    private List<UpMenuScrollableItem> _buttons = new();
    private bool _dragBegined;
    /// <summary>
    /// The content's x position at which entry 0 sits in the middle.
    /// </summary>
    private float _contentCenterAndOffset;
    /// <summary>
    /// Distance from one entry to the next; multiplied by an id, it tells how far left the content
    /// must move.
    /// </summary>
    private float _contentItemFullRectSize;
    private PanelGunView? _panelGunView;
    private PanelToolsView? _panelToolsView;
    private PanelBatteryView? _panelBatteryView;
    private GameObject? _noneWindow;
    private readonly ListenerSet _dragListeners = new();

    protected override void Awake() => rootUI.SetActive(false);

    /// <summary>values[0]: the entry to select, or -1 to keep the last one.</summary>
    public void Show(object[] values)
    {
        // An open menu ignores the request, new id included; to switch entries the caller hides it
        // first.
        if (_actived)
        {
            return;
        }
        rootUI.SetActive(true);
        _actived = true;
        _buttons = new List<UpMenuScrollableItem>();
        if (values.Length > 0 && values[0] is int id && id != -1)
        {
            SelectedId = id;
        }
        _logger.LogShowView<UpMenuScrollableView>();
        Setup();
    }

    public void Hide()
    {
        if (!_actived)
        {
            return;
        }
        _actived = false;
        // Otherwise update events would go on starting routines for a closed menu.
        _game_EventAgregator.UpdateUI_Event.UnRegister(UpdateKey);
        _dragBegined = false;
        _contentCenterAndOffset = 0;
        _contentItemFullRectSize = 0;
        HideAllMenuListWindows();
        foreach (var entry in _buttons)
        {
            entry.Hide();
            GameObject.Destroy(entry.gameObject);
        }
        _buttons.Clear();
        _dragListeners.DetachAll();
        rootUI.SetActive(false);
        _logger.LogHideView<UpMenuScrollableView>();
    }

    protected override void Update()
    {
        if (!_actived)
        {
            return;
        }
        // Measured each frame because sizes may still be 0 before the first layout pass, when
        // Setup measures them.
        RecalculateRects();
        var content = scrollRect.Content;
        // While the player drags, the row must not be pulled back to the old selection.
        if (_dragBegined || content is null)
        {
            return;
        }
        // With a centre of 380 and a step of 220, entry 2 gives 380 - 440 = -60.
        var target = new Vector2(_contentCenterAndOffset - _contentItemFullRectSize * SelectedId, 0);
        var position = content.AnchoredPosition;
        // Lerp alone would only creep ever closer, so the last stretch is a jump. The share is
        // capped at 1 so that a long frame cannot overshoot.
        content.AnchoredPosition = Vector2.Distance(position, target) < selectedOffset
            ? target
            : Vector2.Lerp(position, target, MathF.Min(1f, selectedLerp * Engine.Frame.Time.deltaTime));
    }

    private void Setup()
    {
        _game_EventAgregator.UpdateUI_Event.Register(UpdateKey, _ => StartRoutine(UpdateViews()));
        if (scrollRect.Content is not { } content)
        {
            _logger.LogWarning<UpMenuScrollableView>("Menu content area is not set");
        }
        else
        {
            for (var id = 0; id < _uiPrefabsData.MenuItemSprites.Length; id++)
            {
                // A copy for each pass: the tap action runs later, and capturing the loop variable
                // would give each entry its final value, the array's length.
                var entryId = id;
                var entry = _uiPrefabsData.MenuItemViewPrefab.Instantiate(content.transform);
                IoCDI.Inject(entry, new object?[] { _logger, _uiPrefabsData });
                entry.Show([entryId, (Action)(() => SelectEntry(entryId))]);
                _buttons.Add(entry);
            }
        }
        var dragArea = scrollRect.GetComponent<PointerArea>();
        if (dragArea is not null)
        {
            _dragListeners.Add(dragArea.OnBeginDrag, _ => _dragBegined = true);
            _dragListeners.Add(dragArea.OnEndDrag, _ => EndDrag());
        }
        RecalculateRects();
        // Needs the finished list of entries, as it lights one of them and opens its window.
        CalculateSelected();
    }

    private void SelectEntry(int id)
    {
        SelectedId = id;
        CalculateSelected();
    }

    private void EndDrag()
    {
        var x = scrollRect.Content?.AnchoredPosition.X ?? 0f;
        // The reverse of the target formula in Update. With a centre of 380, a step of 220 and x
        // at -100, 480 / 220 is about 2.18, so entry 2 is nearest.
        var nearest = MathF.Round((_contentCenterAndOffset - x) / _contentItemFullRectSize, MidpointRounding.ToEven);
        // Before the first layout pass the step is 0 and the quotient is not a number; the first entry is as good as any.
        SelectedId = float.IsNaN(nearest) ? 0 : (int)Math.Clamp(nearest, 0f, Math.Max(0, _buttons.Count - 1));
        _dragBegined = false;
        CalculateSelected();
    }

    /// <summary>
    /// Entries are taken to be as wide as the first child, with half the summed side padding
    /// between them. For a view 1000 wide, paddings of 20 and an entry of 200, the centre is 500 -
    /// 20 - 100 = 380 and the step 200 + 20 = 220. Without a layout the last values stay.
    /// </summary>
    private void RecalculateRects()
    {
        var content = scrollRect.Content;
        var layout = content?.GetComponent<HorizontalLayoutGroup>();
        if (content is null || layout is null)
        {
            _logger.LogWarning<UpMenuScrollableView>("Horizontal layout component not found on the menu content");
            return;
        }
        var w = scrollRect.GetComponent<RectTransform>()?.Width ?? 0f;
        var l = layout.PaddingLeft;
        var r = layout.PaddingRight;
        var c = content.transform.childCount > 0 ? content.transform.Children[0].gameObject.GetComponent<RectTransform>()?.Width ?? 0f : 0f;
        _contentCenterAndOffset = w * 0.5f - (l + r) * 0.5f - c * 0.5f;
        _contentItemFullRectSize = c + (l + r) * 0.5f;
    }

    private void CalculateSelected()
    {
        _logger.Log<UpMenuScrollableView>(string.Format(CultureInfo.InvariantCulture, "Selected menu item: {0}", SelectedId));
        for (var id = 0; id < _buttons.Count; id++)
        {
            if (id == SelectedId)
            {
                _audioManager.Play(AudioManager.SoundName.ItemGrenadeUp);
                _buttons[id].Select();
            }
            else
            {
                _buttons[id].Deselect();
            }
        }
        // Closes the old window before opening the next, even when the same entry is chosen again,
        // so there is one window at most.
        HideAllMenuListWindows();
        // The ids are positions in MenuItemSprites, so reordering the sprites means reordering
        // these cases. Entries without a panel of their own get the fallback window.
        switch (SelectedId)
        {
            case 0:
                _panelGunView = OpenWindow(_uiPrefabsData.GunWindowViewPrefab);
                break;
            case 1:
                _panelToolsView = OpenWindow(_uiPrefabsData.ToolsWindowViewPrefab);
                break;
            case 2:
                _panelBatteryView = OpenWindow(_uiPrefabsData.BatteryWindowViewPrefab);
                break;
            default:
                _noneWindow = _uiPrefabsData.NoneConnectedWindows.Instantiate(transform);
                break;
        }
    }

    private T OpenWindow<T>(Template<T> template) where T : ItemPanelView
    {
        var window = template.Instantiate(transform);
        IoCDI.Inject(window, new object?[] { _logger, _uiPrefabsData, _playerData, _game_EventAgregator });
        window.Show([]);
        return window;
    }

    private void HideAllMenuListWindows()
    {
        foreach (var window in new ItemPanelView?[] { _panelGunView, _panelToolsView, _panelBatteryView })
        {
            if (window is not null && !window.IsDestroyed)
            {
                window.Hide();
                GameObject.Destroy(window.gameObject);
            }
        }
        GameObject.Destroy(_noneWindow);
        // Cleared so that UpdateViews skips closed windows and the next call does not hide them
        // again.
        _panelGunView = null;
        _panelToolsView = null;
        _panelBatteryView = null;
        _noneWindow = null;
    }

    private IEnumerator UpdateViews()
    {
        // The fields are read after the wait, so the refresh reaches the window open by then, or
        // none if the menu has closed.
        yield return null;
        _panelGunView?.UpdateView();
        _panelToolsView?.UpdateView();
        _panelBatteryView?.UpdateView();
    }
}

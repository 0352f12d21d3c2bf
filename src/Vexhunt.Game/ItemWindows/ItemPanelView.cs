using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>
/// A window listing the items of one kind: the equipped one first and marked, then the container's items in order.
/// Each row raises <c>SelectItem_Event</c> with its item when tapped.
/// </summary>
public abstract class ItemPanelView : Component
{
    public GameObject rootUI = null!;

    private Logger _logger = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    private PlayerData _playerData = null!;
    private Game_EventAgregator _game_EventAgregator = null!;

    private bool Shown => rootUI.activeSelf;

    /// <summary>Where the rows are created.</summary>
    protected abstract Transform? RowsArea { get; }

    /// <summary>The kind of item this window lists.</summary>
    protected abstract ItemType Kind { get; }

    /// <summary>The equipped item that heads the list, if it belongs here.</summary>
    protected abstract Item? EquippedItem(PlayerData playerData);

    protected abstract ItemRowView? CreateRow(UIPrefabsData ui, Transform area);

    protected abstract IEnumerable<ItemRowView> RowsUnder(Transform area);

    protected abstract void LogShown(Logger logger);

    protected abstract void LogHidden(Logger logger);

    protected override void Awake()
    {
        if (Shown)
        {
            rootUI.SetActive(false);
        }
    }

    public void Show(object[] values)
    {
        if (Shown)
        {
            return;
        }
        rootUI.SetActive(true);
        LogShown(_logger);
        DrawContent();
    }

    public void Hide()
    {
        if (!Shown)
        {
            return;
        }
        ClearContent();
        rootUI.SetActive(false);
        LogHidden(_logger);
    }

    /// <summary>
    /// On a closed window both calls return at once, so an update event cannot fill it.
    /// </summary>
    public void UpdateView()
    {
        ClearContent();
        DrawContent();
    }

    public void DrawContent()
    {
        var area = RowsArea;
        if (!Shown || area is null)
        {
            return;
        }
        var equipped = EquippedItem(_playerData);
        if (equipped is not null)
        {
            AddRow(area, equipped, used: true);
        }
        foreach (var item in _playerData.PlayerContainer?.ContainerItems ?? [])
        {
            if (item.ItemType == Kind)
            {
                AddRow(area, item, used: false);
            }
        }
    }

    public void ClearContent()
    {
        var area = RowsArea;
        if (!Shown || area is null)
        {
            return;
        }
        foreach (var row in RowsUnder(area))
        {
            GameObject.Destroy(row.gameObject);
        }
    }

    private void AddRow(Transform area, Item item, bool used)
    {
        var row = CreateRow(_uIPrefabsData, area);
        if (row is null)
        {
            _logger.LogWarning<ItemPanelView>("Row template is not set");
            return;
        }
        IoCDI.Inject(row, _logger);
        row.UpdateView(_uIPrefabsData, item, used, () => _game_EventAgregator.SelectItem_Event.CallEvent(item));
    }
}

/// <summary>The typed half of an item window: its row kind and the log lines under its own class name.</summary>
public abstract class ItemPanelView<TPanel, TRow> : ItemPanelView
    where TPanel : ItemPanelView<TPanel, TRow>
    where TRow : ItemRowView
{
    protected abstract Template<TRow>? RowTemplate(UIPrefabsData ui);

    protected override ItemRowView? CreateRow(UIPrefabsData ui, Transform area) => RowTemplate(ui)?.Instantiate(area);

    /// <summary>
    /// Inactive rows are included so that clearing also removes rows that are switched off.
    /// </summary>
    protected override IEnumerable<ItemRowView> RowsUnder(Transform area) => area.gameObject.GetComponentsInChildren<TRow>(includeInactive: true);

    protected override void LogShown(Logger logger) => logger.LogShowView<TPanel>();

    protected override void LogHidden(Logger logger) => logger.LogHideView<TPanel>();
}

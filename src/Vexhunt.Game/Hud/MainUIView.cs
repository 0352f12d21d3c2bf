/*
 * Runs the display from Show to Hide: Show injects the sub-views, puts them in their closed state,
 * attaches the touch listeners and registers for game events, and Hide closes and detaches them.
 * Between the two, pointer listeners only set press flags or raise events, and Update turns the
 * flags into taps and holds. The item menu and the chat exclude each other, so opening one first
 * closes the other. Both hide the rotation buttons while open, which makes the order of closing
 * and opening matter.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Hud;

/// <summary>
/// The heads-up display of the game scene: bars, counters, the two slots and the buttons. It turns touches into game
/// events, opens and closes its sub-views, and redraws its bars and texts every frame from the player record.
/// </summary>
public partial class MainUIView : Component
{
    /// <summary>
    /// Seconds that part a tap from a hold. A press first seen at 10.0 and found released at 10.2
    /// is a tap; still down at 10.35, it stores the slot's item.
    /// </summary>
    private const float HoldSeconds = 0.3f;
    /// <summary>
    /// A release this far or farther from where the pointer went down is not a tap on the zone.
    /// </summary>
    private const float TapSlop = 8f;
    /// <summary>
    /// Also scaled by frame time and by the root of 1080 over the screen width: at width 1080, a 10
    /// pixel drag in a 0.02 s frame adds 10 * 6 * 0.02 = 1.2 to the angle.
    /// </summary>
    private const float DragDegreesPerPixel = 6f;

    public GameObject rootUI = null!;
    public Text batteryText = null!;
    public Text currencyText = null!;
    public Text stackText = null!;
    public Button arButton = null!;
    public Button settingsButton = null!;
    public Button upMenuButton = null!;
    public Button downMenuButton = null!;
    public UpMenuScrollableView menuList = null!;
    public PointerArea leftRotateButton = null!;
    public PointerArea rightRotateButton = null!;
    public VexlingInfoView vexlingInfoView = null!;
    public PointerArea selectedInstrument = null!;
    public Image selectedInstrumentIcon = null!;
    public PointerArea selectedBattery = null!;
    public Image selectedBatteryIcon = null!;
    public Image selectedBatteryFill = null!;
    public GameObject playerPanel = null!;
    public DownChatView downChatView = null!;
    public Image leftBar = null!;
    public Image rightBar = null!;
    public Image rightBarBack = null!;
    public Text leftBarText = null!;
    public Text rightBarText = null!;
    public GameObject warningWindow = null!;
    public GameObject warningKeyHint = null!;
    public GameObject mapNotice = null!;
    public Text mapNoticeText = null!;
    public Text mapNoticeTitle = null!;

    public const string NoMapDataTitle = "NO MAP DATA";
    public const string NoStreetsTitle = "NO STREETS HERE";
    public PointerArea tapToMobZone = null!;
    public HuntGuide huntGuide = null!;

    private Logger _logger = null!;
    private Bootstrap? _bootstrap;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    private Game_EventAgregator _game_EventAgregator = null!;

    private SelectedItemView? _selectedItemView;
    private bool _openedUpMenu;
    private bool _openedDownChat;
    private bool _instrumentButtonDownTrigger;
    private bool _batteryButtonDownTrigger;
    /// <summary>
    /// Set by a press and not cleared by its release, only by Update, so a press shorter than a
    /// frame is not lost.
    /// </summary>
    private bool _instrumentPressUnseen;
    private bool _batteryPressUnseen;
    private Vector2 _lastPointerDown;
    private float _instrumentButtonTimer;
    /// <summary>
    /// True while no press is being timed. The first frame that sees the button down stores the
    /// time and turns it false; the first frame after the release turns it back.
    /// </summary>
    private bool _instrumentButtonTriggerOnce = true;
    private float _batteryButtonTimer;
    private bool _batteryButtonTriggerOnce = true;
    private bool _selectedMobOnce = true;
    private readonly ListenerSet _listeners = new();

    /// <summary>
    /// Starting inactive also lets the first Show past its check for an already visible display.
    /// </summary>
    protected override void Awake() => rootUI.SetActive(false);

    public void Show(object[] values)
    {
        if (rootUI.activeSelf)
        {
            return;
        }
        rootUI.SetActive(true);
        _logger.LogShowView<MainUIView>();
        _openedUpMenu = false;
        _openedDownChat = false;
        // Comes before the calls below because sub-views use what is injected here:
        // huntGuide.Show, for one, registers an event and logs.
        InjectSubViews();
        vexlingInfoView.Hide();
        menuList.Hide();
        downChatView.Hide();
        SetShown(true, arButton.gameObject, settingsButton.gameObject, playerPanel, huntGuide.compass.gameObject);
        huntGuide.Show([]);
        WireWidgets();
        var events = _game_EventAgregator;
        if (events is null)
        {
            return;
        }
        events.UpdateUI_Event.Register("UpdateUI_Event_0", _ => StartRoutine(UpdateViews()));
        events.WarningWindow_Event.Register("WarningWindow_Event", value => WarningInfo(value is true));
        events.SelectItem_Event.Register("SelectItem_Event", OnSelectItem);
        // Goes through the handler registered just above, so the warning starts hidden.
        events.WarningWindow_Event.CallEvent(false);
        // Draws the slot icons for the first time, as Update does not set them.
        events.UpdateUI_Event.CallEvent(null);
    }

    public void Hide()
    {
        if (!rootUI.activeSelf)
        {
            return;
        }
        _openedUpMenu = false;
        menuList.Hide();
        downChatView.Hide();
        vexlingInfoView.Hide();
        // An open menu or chat had hidden these, so they are put back for the next time the
        // display is shown.
        SetShown(true, arButton.gameObject, playerPanel, settingsButton.gameObject);
        if (_selectedItemView is not null)
        {
            GameObject.Destroy(_selectedItemView.gameObject);
        }
        // Show wires the widgets again, so listeners left here would make each tap count twice
        // after reopening.
        _listeners.DetachAll();
        rootUI.SetActive(false);
        _logger.LogHideView<MainUIView>();
    }

    /// <summary>The item-menu request: -1 (the menu button) or the selected entry toggles, another entry switches.</summary>
    public void MenuButtonEvent(int selected)
    {
        // Must come before the menu's own layout calls: closing the chat shows the rotation
        // buttons again, and LayoutButtonsVisible(false) then hides them for the menu.
        TryHideDownChatWindow();
        Play(_openedUpMenu ? AudioManager.SoundName.ClickDouble : AudioManager.SoundName.ClickLower);
        // With -1 the menu reopens on its last entry, because its Show ignores that id.
        if (selected == -1 || selected == menuList.SelectedId)
        {
            if (_openedUpMenu)
            {
                _openedUpMenu = false;
                menuList.Hide();
                LayoutButtonsVisible(true);
            }
            else
            {
                _openedUpMenu = true;
                LayoutButtonsVisible(false);
                menuList.Show([selected]);
            }
            return;
        }
        LayoutButtonsVisible(false);
        // The menu's Show returns at once while it is open, so without this Hide the switch to
        // another entry would be ignored.
        menuList.Hide();
        menuList.Show([selected]);
        _openedUpMenu = true;
    }

    public void ChatButtonEvent()
    {
        // Closes the item menu first, since that shows the rotation buttons which the chat then
        // hides.
        TryHideUpWindow();
        Play(_openedDownChat ? AudioManager.SoundName.ClickDouble : AudioManager.SoundName.ClickLower);
        _openedDownChat = !_openedDownChat;
        if (_openedDownChat)
        {
            LayoutPlayerUIVisible(false);
            downChatView.Show([]);
        }
        else
        {
            downChatView.Hide();
            LayoutPlayerUIVisible(true);
        }
    }

    public void WarningInfo(bool show)
    {
        _logger.Log<MainUIView>("Warning window status: " + (show ? "show" : "hiden"));
        warningWindow.SetActive(show);
        // Only the desktop's simulated device has a key that switches it.
        warningKeyHint.SetActive(EngineHost.Current.Location is SimulatedLocationService);
    }

    /// <summary>
    /// Shows the notice over the map with <paramref name="text"/> under <paramref name="title"/> (while map data cannot
    /// be had, or when it holds nothing to draw); null takes it away.
    /// </summary>
    public void MapNotice(string? text, string title = NoMapDataTitle)
    {
        // Text and title are replaced even while the notice is already up. On null both keep their
        // old values, as the notice is about to be hidden.
        if (text is not null)
        {
            mapNoticeText.Value = text;
        }
        if (text is not null)
        {
            mapNoticeTitle.Value = title;
        }
        // "is not null" binds tighter than "!=", so this compares the current visibility with the
        // wanted one; repeated calls with the same state neither log nor toggle.
        if (mapNotice.activeSelf != text is not null)
        {
            _logger.Log<MainUIView>("Map notice: " + (text is null ? "hidden" : "shown"));
            mapNotice.SetActive(text is not null);
        }
    }

    /// <summary>
    /// Does nothing but log when the menu is closed, so zone drags can call it on each event
    /// without repeating the sound.
    /// </summary>
    public void TryHideUpWindow()
    {
        if (_openedUpMenu)
        {
            Play(AudioManager.SoundName.ClickDouble);
            menuList.Hide();
            LayoutButtonsVisible(true);
            _openedUpMenu = false;
        }
        _logger.Log<MainUIView>("Trying close up menu");
    }

    public void TryHideDownChatWindow()
    {
        if (_openedDownChat)
        {
            Play(AudioManager.SoundName.ClickDouble);
            downChatView.Hide();
            LayoutPlayerUIVisible(true);
            _openedDownChat = false;
        }
        _logger.Log<MainUIView>("Trying close down menu");
    }

    /// <summary>
    /// Shares the two rotation buttons with LayoutPlayerUIVisible; whichever runs last decides
    /// whether they show.
    /// </summary>
    public void LayoutButtonsVisible(bool enabled) =>
        SetShown(enabled, arButton.gameObject, settingsButton.gameObject, leftRotateButton.gameObject, rightRotateButton.gameObject,
            huntGuide.compass.gameObject);

    public void LayoutPlayerUIVisible(bool enavled) =>
        SetShown(enavled, playerPanel, leftRotateButton.gameObject, rightRotateButton.gameObject);

    /// <summary>
    /// Runs on each Show. Without a game scene the guide gets null for creatures and energy, which
    /// it tolerates: no creature to point to, and a speed marker that stays put.
    /// </summary>
    private void InjectSubViews()
    {
        IoCDI.Inject(menuList, new object?[] { _logger, _uIPrefabsData, _game_EventAgregator, _playerData, _audioManager });
        IoCDI.Inject(downChatView, new object?[] { _logger, _uIPrefabsData });
        // Given the link as well, so that chat lines really reach the server.
        IoCDI.Inject(downChatView, _bootstrap?.NetworkTCP);
        IoCDI.Inject(vexlingInfoView, _logger);
        var scene = _bootstrap?.GameScene;
        IoCDI.Inject(huntGuide, new object?[] { _logger, _playerData, _game_EventAgregator, scene?.Creatures, scene?.Energy });
    }

    private void Play(AudioManager.SoundName sound) => _audioManager.Play(sound);

    private static void SetShown(bool shown, params GameObject?[] objects)
    {
        foreach (var target in objects)
        {
            target?.SetActive(shown);
        }
    }
}

/*
 * Shows one item's name, icon and charge beside whatever is equipped in the other slot, and lets
 * the player equip it. Show fills the window from the item passed to it and compares that item
 * with the matching slot in the player data to choose between the selector mark and an enabled use
 * button. A tap on that button raises UseItem_Event and then closes the window through Hide. Hide
 * also drops the button's listener, so each Show should be paired with a Hide before the next one.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>Detail window of one item; its use button equips the item unless it is the one already equipped.</summary>
public class SelectedItemView : Component
{
    /// <summary>A button with the colours of its two states.</summary>
    public sealed class ColorSetup
    {
        public Button? Button;
        public Image? ButtonImage;
        public Text? ButtonText;
        public Color EnabledColorButton = Color.white;
        public Color DisabledColorButton = Color.gray;
        public Color EnabledColorText = Color.black;
        public Color DisabledColorText = Color.gray;

        /// <summary>
        /// Each part is optional, so a setup without an image or text still switches the parts it
        /// has.
        /// </summary>
        public void Apply(bool enabled)
        {
            if (Button is not null)
            {
                Button.Interactable = enabled;
            }
            if (ButtonImage is not null)
            {
                ButtonImage.Color = enabled ? EnabledColorButton : DisabledColorButton;
            }
            if (ButtonText is not null)
            {
                ButtonText.Color = enabled ? EnabledColorText : DisabledColorText;
            }
        }
    }

    public GameObject rootUI = null!;
    public GameObject cancelPanel = null!;
    public GameObject useButtonGlow = null!;
    public ColorSetup useButtonSetup = new();
    public ColorSetup infoButtonSetup = new();
    public ColorSetup sellButtonSetup = new();
    public ColorSetup retireButtonSetup = new();
    public Image gunImage = null!;
    public Image batteryImage = null!;
    public Text nameText = null!;
    public Text distanceText = null!;
    public Text energyText = null!;
    public GameObject selector = null!;

    private Logger _logger = null!;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;
    private UIPrefabsData _uIPrefabsData = null!;
    private Game_EventAgregator _game_EventAgregator = null!;

    /// <summary>
    /// Hides the objects directly instead of through Hide, which would play the click sound and log
    /// a closing at start-up.
    /// </summary>
    protected override void Awake()
    {
        rootUI.SetActive(false);
        cancelPanel.SetActive(false);
    }

    /// <summary>values[0]: the item to show.</summary>
    public void Show(object[] values)
    {
        rootUI.SetActive(true);
        cancelPanel.SetActive(true);
        // Both marks are reset before the item is checked, so a call without an item leaves the
        // window open with the use button disabled and no selector left from the previous item.
        SetUseButton(false);
        selector.SetActive(false);
        if (values.Length == 0 || values[0] is not Item item)
        {
            _logger.LogWarning<SelectedItemView>("No item to show");
            return;
        }
        var battery = item.ItemType == ItemType.Battery;
        // Only batteries show a charge, for example 40/100; other items write an empty text, which
        // clears the numbers of a battery shown earlier.
        SetText(energyText, battery ? ItemReadout.Pair(item.Value, item.MaxValue) : "");
        // The other picture shows what is equipped in the other slot, so an equipped battery never looks missing.
        var partner = IconOrNone(battery ? _playerData.InstrumentSlot?.SelectedItem : _playerData.BatterySlot?.SelectedItem);
        // For a battery, this picture shows the instrument slot's item, which may be a tool as
        // well as a gun; for a gun or tool, it shows the item itself and the battery picture shows
        // the battery slot.
        SetSprite(gunImage, battery ? partner : IconOrNone(item));
        SetSprite(batteryImage, battery ? IconOrNone(item) : partner);
        var slot = battery ? _playerData.BatterySlot : _playerData.InstrumentSlot;
        // Items are matched by Guid, so a second item with the same name still counts as not
        // equipped. An empty or missing slot also takes the else branch, which enables the button.
        if (slot?.SelectedItem is { } equipped && equipped.Guid == item.Guid)
        {
            selector.SetActive(true);
        }
        else
        {
            EnableUseButton();
        }
        // The listener is added for an equipped item too; there, the disabled button is what keeps
        // a tap from raising the event. It captures this item, so it must be gone before another
        // item is shown.
        useButtonSetup.Button?.OnClick.AddListener(() =>
        {
            _game_EventAgregator.UseItem_Event.CallEvent(item);
            Hide();
        });
        SetText(nameText, item.Name);
        _logger.LogShowView<SelectedItemView>();
    }

    public void Hide()
    {
        // A repeated call stops here, so the sound and the log line come once per closing.
        if (!rootUI.activeSelf)
        {
            return;
        }
        _audioManager.Play(AudioManager.SoundName.ClickLower);
        useButtonSetup.Button?.OnClick.RemoveAllListeners();
        rootUI.SetActive(false);
        cancelPanel.SetActive(false);
        _logger.LogHideView<SelectedItemView>();
    }

    public void EnableUseButton() => SetUseButton(true);

    /// <summary>
    /// An empty slot gives the empty-slot picture without a warning; only an icon number that is
    /// missing from the list is logged.
    /// </summary>
    private Engine.UI.Sprite? IconOrNone(Item? item) => item is null
        ? _uIPrefabsData.NoneSelectedRect
        : ItemReadout.IconOf(_uIPrefabsData, item, msg => _logger.LogWarning<SelectedItemView>(msg));

    private void SetUseButton(bool enabled)
    {
        useButtonSetup.Apply(enabled);
        useButtonGlow.SetActive(enabled);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static void SetSprite(Image? image, Engine.UI.Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }
}

/*
 * Pulls the player's state into the widgets each frame, and handles the two events whose results
 * need a routine. Update first follows the selected creature, then samples both slot presses
 * through SamplePress, and last copies bars and counters from the player record. Slot icons are
 * not part of that: they change in UpdateViews, started by the game's update event, while a
 * selected item opens its window through SelectItemView. Both routines wait a frame before they
 * touch the display.
 */
using System.Collections;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Hud;

/// <summary>What the display redraws every frame and after the game's update event.</summary>
public partial class MainUIView
{
    /// <summary>
    /// Each text needs its own readout, since one remembers a single set of numbers; sharing one
    /// between texts would rebuild the string on nearly every call.
    /// </summary>
    private readonly ReadoutText _batteryReadout = new();
    private readonly ReadoutText _currencyReadout = new();
    private readonly ReadoutText _stackReadout = new();

    protected override void Update()
    {
        UpdateTargetInfo(_playerData);
        var now = Engine.Frame.Time.time;
        // The unseen flag makes a press that came and went between two frames read as down for
        // this frame, so the next frame sees the release and raises the tap.
        SamplePress(_instrumentButtonDownTrigger || _instrumentPressUnseen, ref _instrumentButtonTriggerOnce, ref _instrumentButtonTimer, now,
            _playerData.InstrumentSlot, _game_EventAgregator.SlotInstrument_SelectEvent);
        SamplePress(_batteryButtonDownTrigger || _batteryPressUnseen, ref _batteryButtonTriggerOnce, ref _batteryButtonTimer, now,
            _playerData.BatterySlot, _game_EventAgregator.SlotBattery_SelectEvent);
        // Cleared only after both samples have read them. Left set, a quick press would look held
        // for good: no tap, and a stored item once the hold time passed.
        _instrumentPressUnseen = false;
        _batteryPressUnseen = false;
        UpdateBatteryFill(_playerData);
        SetText(batteryText, _batteryReadout.Pair(_playerData.RootStorage, _playerData.RootStorageMax));
        SetText(currencyText, _currencyReadout.Whole(_playerData.Currency));
        SetText(stackText, _stackReadout.Whole(_playerData.RemoteStorage));
        SetFill(leftBar, _playerData.LeftBar);
        SetFill(rightBar, _playerData.RightBar);
        SetFill(rightBarBack, _playerData.RightBarBack);
        SetText(leftBarText, _playerData.LeftBarText ?? "");
        SetText(rightBarText, _playerData.RightBarText ?? "");
    }

    private void OnSelectItem(object? value)
    {
        if (value is Item item)
        {
            StartRoutine(SelectItemView(item));
        }
        else
        {
            _logger.LogWarning<MainUIView>("Selected item event without an item");
        }
    }

    /// <summary>
    /// _selectedMobOnce is true while the info view is closed, so Show and Hide run only when the
    /// selection changes, while the position is updated each frame. With a creature selected but no
    /// camera, neither branch runs and the view stays as it was.
    /// </summary>
    private void UpdateTargetInfo(PlayerData playerData)
    {
        var mob = playerData.SelectedMob;
        var camera = Camera.main;
        if (mob.Selected && camera is not null)
        {
            if (_selectedMobOnce)
            {
                _selectedMobOnce = false;
                vexlingInfoView.Show([]);
            }
            if (mob.MobView is { IsDestroyed: false } view)
            {
                vexlingInfoView.UpdateView(mob, camera.WorldToScreenPoint(view.transform.position));
            }
        }
        else if (!mob.Selected && !_selectedMobOnce)
        {
            _selectedMobOnce = true;
            vexlingInfoView.Hide();
        }
    }

    private void UpdateBatteryFill(PlayerData playerData)
    {
        // An empty slot gives a fill of 0; the colour then keeps its last value, which an empty
        // bar does not show.
        var charge = 0f;
        if (playerData.BatterySlot?.SelectedItem is { } battery)
        {
            charge = ItemReadout.ChargeFraction(battery);
            selectedBatteryFill.Color = _uIPrefabsData.ItemBatteryFillGradient.Evaluate(charge);
        }
        SetFill(selectedBatteryFill, charge);
    }

    private IEnumerator UpdateViews()
    {
        yield return null;
        SetIcon(selectedInstrumentIcon, _playerData.InstrumentSlot?.SelectedItem);
        SetIcon(selectedBatteryIcon, _playerData.BatterySlot?.SelectedItem);
    }

    private IEnumerator SelectItemView(Item item)
    {
        Play(AudioManager.SoundName.ClickUpper);
        yield return null;
        // Checked after the wait, so if two selections are pending, the later routine removes the
        // window the earlier one made and just one remains.
        if (_selectedItemView is not null)
        {
            GameObject.Destroy(_selectedItemView.gameObject);
            _selectedItemView = null;
        }
        _selectedItemView = _uIPrefabsData.SelectedItemView.Instantiate(transform);
        IoCDI.Inject(_selectedItemView, new object?[] { _logger, _uIPrefabsData, _playerData, _audioManager, _game_EventAgregator });
        _selectedItemView.Show([item]);
    }

    private void SetIcon(Image? image, Item? item)
    {
        if (image is not null)
        {
            image.Sprite = ItemReadout.IconOf(_uIPrefabsData, item, msg => _logger.LogWarning<MainUIView>(msg));
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static void SetFill(Image? image, float amount)
    {
        if (image is not null)
        {
            image.FillAmount = amount;
        }
    }
}

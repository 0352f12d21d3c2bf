/*
 * Turns slot selections and item requests into item moves, shots or opened views.
 * RegisterItemHandlers binds the four handlers, and Start calls it only once the inventory exists,
 * because they use the slots and the container without a null check. Moves go through
 * ItemsController, and each handler ends by raising UpdateUI_Event, even after a payload it could
 * not use.
 */
using Vexhunt.Game.Core;
using Vexhunt.Game.Events;

namespace Vexhunt.Game.Gameplay;

/// <summary>The slot and item events of the display: equip, release, open the item view, fire.</summary>
public sealed partial class GameMechanicsTest
{
    private void RegisterItemHandlers()
    {
        var events = _game_EventAgregator;
        events.SlotInstrument_SelectEvent.Register(nameof(Game_EventAgregator.SlotInstrument_SelectEvent), OnSlotInstrumentSelect, this);
        events.SlotBattery_SelectEvent.Register(nameof(Game_EventAgregator.SlotBattery_SelectEvent), OnSlotBatterySelect, this);
        events.UseItem_Event.Register(nameof(Game_EventAgregator.UseItem_Event), OnUseItem, this);
        events.StoreItem_Event.Register(nameof(Game_EventAgregator.StoreItem_Event), OnStoreItem, this);
    }

    /// <summary>
    /// With a creature selected, only a gun whose charge has reached its own MaxValue fires: at
    /// MaxValue 50, a capacitor of 49.9 does nothing and 50 shoots. A tool then only gets the
    /// display refresh.
    /// </summary>
    private void OnSlotInstrumentSelect(object? value)
    {
        var instrument = _playerData.InstrumentSlot!.SelectedItem;
        if (instrument is null)
        {
            _game_EventAgregator.UpButton_Event.CallEvent(0);
        }
        else if (!_playerData.SelectedMob.Selected)
        {
            _game_EventAgregator.SelectItem_Event.CallEvent(instrument);
        }
        else if (instrument.ItemType == ItemType.Gun && _playerData.Capacitor >= instrument.MaxValue)
        {
            _game_EventAgregator.WeaponShot_Event.CallEvent(null);
            // The next shot waits for ChargeCapacitor to refill from zero: with MaxValue 50 and
            // CapacitorTime 2 it adds 50 / 2 * 0.1 = 2.5 a step, so 20 steps.
            _playerData.Capacitor = 0;
        }
        _game_EventAgregator.UpdateUI_Event.CallEvent(null);
    }

    private void OnSlotBatterySelect(object? value)
    {
        if (_playerData.BatterySlot!.SelectedItem is { } battery)
        {
            _game_EventAgregator.SelectItem_Event.CallEvent(battery);
        }
        else
        {
            _game_EventAgregator.UpButton_Event.CallEvent(2);
        }
        _game_EventAgregator.UpdateUI_Event.CallEvent(null);
    }

    private void OnUseItem(object? value)
    {
        if (value is Item item)
        {
            var battery = item.ItemType == ItemType.Battery;
            _audioManager.Play(battery ? AudioManager.SoundName.ItemGrenadeUp : AudioManager.SoundName.ItemRifleUp);
            // The lookup covers the container only, so an item already in a slot is not found: the
            // controller logs a warning and the slot stays as it was.
            _items.UseItem(_playerData.PlayerContainer!, battery ? _playerData.BatterySlot! : _playerData.InstrumentSlot!, item.Guid);
        }
        else
        {
            WarnPayload(nameof(Game_EventAgregator.UseItem_Event), value);
        }
        _game_EventAgregator.UpdateUI_Event.CallEvent(null);
    }

    /// <summary>Empties the slot the item's kind belongs to, whichever item that slot holds.</summary>
    private void OnStoreItem(object? value)
    {
        if (value is Item item)
        {
            var battery = item.ItemType == ItemType.Battery;
            _audioManager.Play(battery ? AudioManager.SoundName.ItemGrenadeUp : AudioManager.SoundName.ItemRifleDown);
            _items.UnuseItem(battery ? _playerData.BatterySlot! : _playerData.InstrumentSlot!);
        }
        else if (value is not null)
        {
            // A null payload is passed over without a warning, unlike in OnUseItem.
            WarnPayload(nameof(Game_EventAgregator.StoreItem_Event), value);
        }
        _game_EventAgregator.UpdateUI_Event.CallEvent(null);
    }

    private void WarnPayload(string eventName, object? value) =>
        _logger.LogWarning<GameMechanicsTest>(value is null
            ? eventName + " arrived without an item"
            : eventName + " needs an item, got " + value.GetType().Name);
}

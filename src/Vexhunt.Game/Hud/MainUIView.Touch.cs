using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Hud;

/// <summary>Touches on the display's widgets, turned into game events.</summary>
public partial class MainUIView
{
    private void WireWidgets()
    {
        var events = _game_EventAgregator;
        Click(arButton, () => events?.ARButton_Event.CallEvent(null));
        Click(settingsButton, () => events?.SettingsButton_Event.CallEvent(null));
        Click(upMenuButton, () => events?.UpButton_Event.CallEvent(-1));
        Click(downMenuButton, () => events?.DownButton_Event.CallEvent(null));
        // A press released before the next frame still counts as held for that one frame, so it is a tap.
        Press(selectedInstrument, down =>
        {
            _instrumentButtonDownTrigger = down;
            _instrumentPressUnseen |= down;
        });
        Press(selectedBattery, down =>
        {
            _batteryButtonDownTrigger = down;
            _batteryPressUnseen |= down;
        });
        Press(leftRotateButton, down => events?.RotationButtons_Event.CallEvent("Left", down));
        Press(rightRotateButton, down => events?.RotationButtons_Event.CallEvent("Right", down));
        _listeners.Add(tapToMobZone.OnPointerDown, e => _lastPointerDown = e.Position);
        _listeners.Add(tapToMobZone.OnPointerUp, OnZoneRelease);
        _listeners.Add(tapToMobZone.OnDrag, OnZoneDrag);
    }

    private void Click(Button? button, Action action)
    {
        if (button is not null)
        {
            _listeners.Add(button.OnClick, action);
        }
    }

    private void Press(PointerArea? area, Action<bool> held)
    {
        if (area is not null)
        {
            _listeners.Add(area.OnPointerDown, _ => held(true));
            _listeners.Add(area.OnPointerUp, _ => held(false));
        }
    }

    private void OnZoneRelease(PointerEventData e)
    {
        if (Vector2.Distance(e.Position, _lastPointerDown) >= TapSlop)
        {
            return;
        }
        TryHideUpWindow();
        TryHideDownChatWindow();
        _game_EventAgregator.MobZoneClick_Event.CallEvent(null);
    }

    private void OnZoneDrag(PointerEventData e)
    {
        var widthFactor = MathF.Sqrt(1080f / Math.Max(1, EngineHost.Current.ScreenWidth));
        _playerData.PlayerRotationAngle += Engine.Frame.Time.deltaTime * (e.Delta.X * widthFactor * DragDegreesPerPixel);
        TryHideUpWindow();
        TryHideDownChatWindow();
    }

    /// <summary>
    /// A press shorter than the hold time is a tap, seen on the first frame after the release;
    /// a longer hold stores the slot's item (the store empties the slot, so it fires once).
    /// </summary>
    private void SamplePress(bool down, ref bool triggerOnce, ref float timer, float now, ItemSlot? slot, EventRegistrator? tapEvent)
    {
        if (down)
        {
            if (triggerOnce)
            {
                timer = now;
                triggerOnce = false;
            }
            if (now > timer + HoldSeconds && slot?.SelectedItem is { } item)
            {
                _game_EventAgregator.StoreItem_Event.CallEvent(item);
            }
        }
        else if (!triggerOnce)
        {
            triggerOnce = true;
            if (now <= timer + HoldSeconds)
            {
                tapEvent?.CallEvent(null);
            }
        }
    }
}

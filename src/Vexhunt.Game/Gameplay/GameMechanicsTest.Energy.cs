using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Game.Core;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// The four energy routines. Speeds are never converted: the measured distance in metres over four seconds is
/// shown as it is followed by " km/h", and the charging band is in the same measure.
/// </summary>
public sealed partial class GameMechanicsTest
{
    private const float MinChargeSpeed = 2f;
    private const float MaxChargeSpeed = 8f;
    private const float SpeedFollow = 0.025f;
    private const float Pi = 3.1415927f;

    /// <summary>Metres in four seconds to kilometres an hour: 3600 / 4 / 1000.</summary>
    private const float KilometresPerHourPerSpeedUnit = 0.9f;

    /// <summary>The charging band in the speed readout's units: 1.8 to 7.2 km/h.</summary>
    public const float ChargeBandLowKilometresPerHour = MinChargeSpeed * KilometresPerHourPerSpeedUnit;

    public const float ChargeBandHighKilometresPerHour = MaxChargeSpeed * KilometresPerHourPerSpeedUnit;

    /// <summary>The pace the speed readout shows, in kilometres an hour.</summary>
    internal float ShownKilometresPerHour => _shownSpeed.KilometresPerHour(EngineHost.Current.Time.Time);

    /// <summary>Whether the four-second measure is in the charging band now, which is what charging follows.</summary>
    internal bool AtChargingPace => InChargeBand(_speed);

    /// <summary>Bar texts and fills, and walking charge of a battery or the stores, every 0.1 s.</summary>
    public IEnumerator GameProcess0()
    {
        while (true)
        {
            UpdateBarsAndCharge();
            yield return _process0Timer;
        }
    }

    /// <summary>Walked distance over each four seconds, while a position is available.</summary>
    public IEnumerator GameProcess1()
    {
        var lastCoords = Vector2.Zero;
        while (true)
        {
            if (_geoService.StartedGeo || _geoService.StartedGeoSimulate)
            {
                var coords = _geoService.GeoCoords;
                if (lastCoords == Vector2.Zero)
                {
                    // The first sample has nothing before it: it measures no distance.
                    lastCoords = coords;
                }
                _realSpeed = GeolocationToMeters(lastCoords, coords);
                lastCoords = coords;
            }
            yield return _process1Timer;
        }
    }

    /// <summary>Charges the gun's capacitor from the battery every 0.1 s; empties it when no instrument is held.</summary>
    public IEnumerator GameProcess2()
    {
        _capacitorMaxTriggerOnce = true;
        _batteryEmptyTriggerOnce = true;
        while (true)
        {
            ChargeCapacitor();
            yield return _process2Timer;
        }
    }

    /// <summary>Smooths the speed toward the last measurement every frame, and gives the shown speed each device fix.</summary>
    public IEnumerator GameProcess3()
    {
        while (true)
        {
            _speed += (_realSpeed - _speed) * SpeedFollow;
            if (_speed < 0.1f)
            {
                _speed = 0;
            }
            if (_geoService.DeviceCoords is { } device)
            {
                _shownSpeed.Sample(device, EngineHost.Current.Time.Time);
            }
            yield return null;
        }
    }

    /// <summary>Walking charge of the stores: the root store up to its capacity, the remote store beyond it.</summary>
    public void RemoteEx()
    {
        if (!InChargeBand(_speed))
        {
            return;
        }
        var p = _playerData;
        if (p.RootStorage < p.RootStorageMax)
        {
            p.RootStorage = Math.Clamp(p.RootStorage + _speed * 0.5f, 0f, p.RootStorageMax);
        }
        else
        {
            p.RemoteStorage += _speed * 0.5f;
        }
    }

    /// <summary>Great-circle distance in metres between two (latitude, longitude) points in degrees.</summary>
    public float GeolocationToMeters(Vector2 locationStart, Vector2 locationEnd)
    {
        var lat1 = locationStart.X * Pi / 180f;
        var lon1 = locationStart.Y * Pi / 180f;
        var lat2 = locationEnd.X * Pi / 180f;
        var lon2 = locationEnd.Y * Pi / 180f;
        var dLat = lat2 - lat1;
        var dLon = lon2 - lon1;
        var sinLat = MathF.Sin(dLat / 2f);
        var sinLon = MathF.Sin(dLon / 2f);
        var a = sinLat * sinLat + MathF.Cos(lat1) * MathF.Cos(lat2) * (sinLon * sinLon);
        var c = 2f * MathF.Atan2(MathF.Sqrt(a), MathF.Sqrt(1f - a));
        return c * EarthRadius * 1000f;
    }

    private static bool InChargeBand(float speed) => speed > MinChargeSpeed && speed < MaxChargeSpeed;

    private void UpdateBarsAndCharge()
    {
        var p = _playerData;
        p.LeftBarText = string.Format(CultureInfo.InvariantCulture, "EXISTENSOR {0}/{1}", Whole(p.RootStorage), Whole(p.RootStorageMax));
        p.LeftBar = p.RootStorage / p.RootStorageMax;

        var instrument = p.InstrumentSlot!.SelectedItem;
        var battery = p.BatterySlot!.SelectedItem;
        switch (instrument?.ItemType)
        {
            case ItemType.Tool:
                ToolStep(battery);
                break;
            case ItemType.Gun:
                p.RightBarText = string.Format(CultureInfo.InvariantCulture, "CAPACITOR {0} %", Whole(p.Capacitor));
                p.RightBar = p.Capacitor / p.CapacitorMax;
                p.RightBarBack = instrument.MaxValue / p.CapacitorMax;
                break;
            case null:
                p.RightBarText = battery is null
                    ? ""
                    : string.Format(CultureInfo.InvariantCulture, "BATTERY {0}/{1}", Whole(battery.Value), Whole(battery.MaxValue));
                p.RightBar = battery is null ? 0 : battery.Value / battery.MaxValue;
                p.RightBarBack = 1;
                break;
        }
    }

    private void ToolStep(Item? battery)
    {
        var p = _playerData;
        var speedText = "OPTIMAL SPEED\n" + ShownKilometresPerHour.ToString("0.00", CultureInfo.InvariantCulture) + " km/h";
        p.RightBarBack = 1;
        if (battery is null)
        {
            p.RightBarText = speedText;
            p.RightBar = 0;
            RemoteEx();
            return;
        }
        var charger = Whole(battery.Value) == Whole(battery.MaxValue)
            ? "FULL"
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Whole(battery.Value), Whole(battery.MaxValue));
        p.RightBarText = speedText + "\nCHARGER " + charger;
        p.RightBar = battery.Value / battery.MaxValue;
        if (battery.Value < battery.MaxValue && InChargeBand(_speed))
        {
            battery.Value = Math.Clamp(battery.Value + _speed * 0.5f, 0f, battery.MaxValue);
        }
        else
        {
            RemoteEx();
        }
    }

    private void ChargeCapacitor()
    {
        var p = _playerData;
        var instrument = p.InstrumentSlot!.SelectedItem;
        var battery = p.BatterySlot!.SelectedItem;
        if (instrument is { ItemType: ItemType.Gun } && battery is not null)
        {
            if (p.Capacitor < instrument.MaxValue)
            {
                _capacitorMaxTriggerOnce = true;
                var e = instrument.MaxValue / instrument.CapacitorTime * 0.1f;
                if (battery.Value > e)
                {
                    _batteryEmptyTriggerOnce = true;
                    battery.Value -= e;
                    p.Capacitor += e;
                }
                else if (_batteryEmptyTriggerOnce)
                {
                    _batteryEmptyTriggerOnce = false;
                    battery.Value = 0;
                    _audioManager.Play(AudioManager.SoundName.Rustle);
                }
            }
            else if (_capacitorMaxTriggerOnce)
            {
                _capacitorMaxTriggerOnce = false;
                p.Capacitor = instrument.MaxValue;
                _audioManager.Play(AudioManager.SoundName.ClickDouble);
            }
        }
        else if (instrument is null && p.Capacitor != 0)
        {
            p.Capacitor = 0;
            _audioManager.Play(AudioManager.SoundName.Rustle);
        }
    }

    /// <summary>A float shown as a whole number: truncated toward zero.</summary>
    private static long Whole(float value) => (long)value;
}

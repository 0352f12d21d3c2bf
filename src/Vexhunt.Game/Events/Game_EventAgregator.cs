/*
 * Groups one scene's named events, each an EventRegistrator with its own list of keyed actions.
 * Init must run before an event is used; actions are then registered and called directly on the
 * fields. Dispose empties those lists but keeps the registrators, so an event called afterwards
 * only writes its log line.
 */
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Events;

/// <summary>Events of one game scene.</summary>
public sealed class Game_EventAgregator
{
    private Logger? _logger;

    /// <summary>
    /// Null until Init despite the non-nullable type, as are the other events here: null! only
    /// silences the compiler.
    /// </summary>
    public EventRegistrator UpdateUI_Event = null!;

    public EventRegistrator SlotInstrument_SelectEvent = null!;

    public EventRegistrator SlotBattery_SelectEvent = null!;

    public EventRegistrator UpButton_Event = null!;

    public EventRegistrator ARButton_Event = null!;

    public EventRegistrator SettingsButton_Event = null!;

    public EventRegistrator MobZoneClick_Event = null!;

    public EventRegistrator RotationButtons_Event = null!;

    public EventRegistrator DownButton_Event = null!;

    public EventRegistrator SelectItem_Event = null!;

    public EventRegistrator UseItem_Event = null!;

    public EventRegistrator StoreItem_Event = null!;

    public EventRegistrator WarningWindow_Event = null!;

    public EventRegistrator WeaponShot_Event = null!;

    /// <summary>Creates the events anew, so a re-initialised set starts with no actions.</summary>
    public void Init(Logger logger)
    {
        _logger = logger;
        // Replaces the registrator without clearing the old one: a reference taken before a second
        // Init still points at the old actions, so handlers must register again through the field.
        // nameof keeps the logged name equal to the field's.
        UpdateUI_Event = new EventRegistrator(_logger, nameof(UpdateUI_Event));
        SlotInstrument_SelectEvent = new EventRegistrator(_logger, nameof(SlotInstrument_SelectEvent));
        SlotBattery_SelectEvent = new EventRegistrator(_logger, nameof(SlotBattery_SelectEvent));
        UpButton_Event = new EventRegistrator(_logger, nameof(UpButton_Event));
        ARButton_Event = new EventRegistrator(_logger, nameof(ARButton_Event));
        SettingsButton_Event = new EventRegistrator(_logger, nameof(SettingsButton_Event));
        MobZoneClick_Event = new EventRegistrator(_logger, nameof(MobZoneClick_Event));
        RotationButtons_Event = new EventRegistrator(_logger, nameof(RotationButtons_Event));
        DownButton_Event = new EventRegistrator(_logger, nameof(DownButton_Event));
        SelectItem_Event = new EventRegistrator(_logger, nameof(SelectItem_Event));
        UseItem_Event = new EventRegistrator(_logger, nameof(UseItem_Event));
        StoreItem_Event = new EventRegistrator(_logger, nameof(StoreItem_Event));
        WarningWindow_Event = new EventRegistrator(_logger, nameof(WarningWindow_Event));
        WeaponShot_Event = new EventRegistrator(_logger, nameof(WeaponShot_Event));
    }

    public void Dispose()
    {
        // The null checks let Dispose run before Init. Each clearing is logged, and those lines
        // can be collected only if this runs before the logger's own Dispose. An event being
        // called at that moment still finishes its round, since CallEvent walks a copy of the
        // list.
        UpdateUI_Event?.UnRegisterAll();
        SlotInstrument_SelectEvent?.UnRegisterAll();
        SlotBattery_SelectEvent?.UnRegisterAll();
        UpButton_Event?.UnRegisterAll();
        ARButton_Event?.UnRegisterAll();
        SettingsButton_Event?.UnRegisterAll();
        MobZoneClick_Event?.UnRegisterAll();
        RotationButtons_Event?.UnRegisterAll();
        DownButton_Event?.UnRegisterAll();
        SelectItem_Event?.UnRegisterAll();
        UseItem_Event?.UnRegisterAll();
        StoreItem_Event?.UnRegisterAll();
        WarningWindow_Event?.UnRegisterAll();
        WeaponShot_Event?.UnRegisterAll();
    }
}

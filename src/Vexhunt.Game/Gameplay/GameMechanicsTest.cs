/*
 * Ties the energy routines to the life of the game scene. Init makes the item controller and
 * listens for focus changes; Start then loads the saved record or builds a new inventory, and only
 * after that registers the item handlers and starts the four routines, which share the player
 * record and the speed fields. Losing focus and Dispose both end in SaveData, which writes that
 * record through SavedRecordStore.
 */
using System.Globalization;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Routines;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// Runs the player's energy economy and reacts to the item events of the display: builds or restores the
/// inventory, charges batteries, stores and the capacitor while the player walks, and saves the player record.
/// </summary>
public sealed partial class GameMechanicsTest
{
    /// <summary>
    /// In kilometres; GeolocationToMeters multiplies by 1000 after using it.
    /// </summary>
    public const float EarthRadius = 6378.137f;

    /// <summary>
    /// Start launches each routine under its key and Dispose stops it by the same key, so the order
    /// here must match the calls in Start.
    /// </summary>
    private static readonly string[] ProcessKeys = ["GameProcess0", "GameProcess1", "GameProcess2", "GameProcess3"];

    private Logger _logger = null!;
    private GeoService _geoService = null!;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;
    private CoroutineManager _coroutineManager = null!;
    private Game_EventAgregator _game_EventAgregator = null!;
    private Global_EventAgregator _global_EventAgregator = null!;

    // Made here, so named apart from its class: injection never takes it for a slot.
    private ItemsController _items = null!;
    private readonly WaitForSeconds _process0Timer;
    private readonly WaitForSeconds _process1Timer;
    private readonly WaitForSeconds _process2Timer;
    /// <summary>
    /// GameProcess3 moves this 2.5 % of the way to _realSpeed each frame: from 0 toward 6 it goes
    /// 0.15, then about 0.296. Charging follows this value, not the raw measurement.
    /// </summary>
    private float _speed;
    private float _realSpeed;
    private readonly SpeedReadout _shownSpeed;
    /// <summary>
    /// Lets the full-capacitor sound play once per fill; ChargeCapacitor sets it again whenever the
    /// charge is below the gun's MaxValue.
    /// </summary>
    private bool _capacitorMaxTriggerOnce;
    /// <summary>
    /// Lets the empty-battery sound play once; it is set again when the battery can pay for a
    /// charging step.
    /// </summary>
    private bool _batteryEmptyTriggerOnce;

    public GameMechanicsTest()
    {
        _process0Timer = new WaitForSeconds(0.1f);
        _process1Timer = new WaitForSeconds(4f);
        _process2Timer = new WaitForSeconds(0.1f);
        _shownSpeed = new SpeedReadout(GeolocationToMeters);
    }

    /// <summary>Smoothed walking speed, metres per four seconds.</summary>
    internal float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Last measured distance between two position samples four seconds apart.</summary>
    internal float RealSpeed
    {
        get => _realSpeed;
        set => _realSpeed = value;
    }

    /// <summary>
    /// Must run before Start, since CreateInventory needs _items, and after the injected fields are
    /// set, since the logger and the global events are used at once.
    /// </summary>
    public void Init(object[] values)
    {
        _items = IoCDI.Inject(new ItemsController(), _logger);
        _items.Init([]);
        _logger.LogInitializeService<GameMechanicsTest>();
        _global_EventAgregator.ApplicationFocusEvent.Register("GameScene_AppFocus", OnApplicationFocus, this);
    }

    /// <summary>
    /// The figures set first are those of a new game; Restore overwrites all five when a record
    /// loads. The slots must exist before the routines start, because UpdateBarsAndCharge and
    /// ChargeCapacitor read them unchecked.
    /// </summary>
    public void Start()
    {
        var p = _playerData;
        p.RemoteStorage = 1000;
        p.RootStorage = 250;
        p.RootStorageMax = 1000;
        p.Capacitor = 0;
        p.CapacitorMax = 100;

        if (LoadRecord() is { } record)
        {
            Restore(record);
        }
        else
        {
            CreateInventory();
        }

        RegisterItemHandlers();
        _coroutineManager.StartByKey(ProcessKeys[0], GameProcess0());
        _coroutineManager.StartByKey(ProcessKeys[1], GameProcess1());
        _coroutineManager.StartByKey(ProcessKeys[2], GameProcess2());
        _coroutineManager.StartByKey(ProcessKeys[3], GameProcess3());
        _game_EventAgregator.UpdateUI_Event.CallEvent(null);
    }

    /// <summary>Saves the player record when the application loses focus.</summary>
    public void SaveData(bool appFocus)
    {
        if (appFocus)
        {
            return;
        }
        // Focus can be lost between Init and Start, when there is no inventory to write; returning
        // here leaves the stored record alone.
        if (_playerData.PlayerContainer is null || _playerData.InstrumentSlot is null || _playerData.BatterySlot is null)
        {
            _logger.LogWarning<GameMechanicsTest>("Nothing saved: the inventory has not been built");
            return;
        }
        string? problem;
        try
        {
            // False means the record failed its check and nothing was written; the reason in
            // problem is logged below the try block.
            if (new SavedRecordStore(EngineHost.Current.Preferences).Save(SavedRecord.From(_playerData), out problem))
            {
                _logger.Log<GameMechanicsTest>("Saved data");
                return;
            }
        }
        catch (Exception ex)
        {
            // Saving runs on losing focus and on leaving the scene: a failure here must not stop either.
            _logger.LogError<GameMechanicsTest>("Saving data failed", ex);
            return;
        }
        _logger.LogWarning<GameMechanicsTest>("Nothing saved, the last saved record stays: " + problem);
    }

    /// <summary>
    /// Saves while the player record is still in place, passing false because SaveData does nothing
    /// for a gained focus. The focus handler goes first, so no later focus change reaches this
    /// object.
    /// </summary>
    public void Dispose()
    {
        _global_EventAgregator.ApplicationFocusEvent.UnRegister("GameScene_AppFocus");
        SaveData(false);
        foreach (var key in ProcessKeys)
        {
            _coroutineManager.StopByKey(key);
        }
        _speed = 0;
        _shownSpeed.Reset();
        _logger.LogDeinitializeService<GameMechanicsTest>();
    }

    private void OnApplicationFocus(object? value)
    {
        if (value is not bool focus)
        {
            _logger.LogWarning<GameMechanicsTest>("Focus change without a focus state: " + EventRegistrator.TextOf(value));
            return;
        }
        SaveData(focus);
    }

    /// <summary>
    /// Null sends Start to CreateInventory, and comes back when nothing is stored, when the text is
    /// unreadable or when reading fails with one of the two caught exceptions. Only the last two
    /// are logged.
    /// </summary>
    private SavedRecord? LoadRecord()
    {
        try
        {
            var record = new SavedRecordStore(EngineHost.Current.Preferences).Load(out var problem);
            if (problem is not null)
            {
                _logger.LogWarning<GameMechanicsTest>(string.Format(CultureInfo.InvariantCulture,
                    "The saved record cannot be read ({0}); starting with a new inventory, the text is kept under {1}",
                    problem, SavedRecordStore.DamagedKey));
            }
            return record;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogError<GameMechanicsTest>("Reading the saved record failed; starting with a new inventory", ex);
            return null;
        }
    }

    /// <summary>
    /// The container is built first because both slots need a reference to it: ReturnToContainer
    /// adds an unequipped item to FromContainerRef.
    /// </summary>
    private void Restore(SavedRecord record)
    {
        var p = _playerData;
        p.RemoteStorage = record.RemoteStorage;
        p.RootStorage = record.RootStorage;
        p.RootStorageMax = record.RootStorageMax;
        p.Capacitor = record.Capacitor;
        p.CapacitorMax = record.CapacitorMax;
        var container = new ItemContainer("MainPlayerContainer")
        {
            ContainerGuid = record.PlayerContainer.ContainerGuid,
            ContainerItems = record.PlayerContainer.ContainerItems.Select(i => i.ToItem()).ToList(),
        };
        p.PlayerContainer = container;
        p.InstrumentSlot = RestoreSlot("MainSlot", record.InstrumentSlot, container);
        p.BatterySlot = RestoreSlot("BatterySlot", record.BatterySlot, container);
    }

    private static ItemSlot RestoreSlot(string name, SavedSlot saved, ItemContainer container) => new(name)
    {
        ContainerGuid = saved.ContainerGuid,
        FromContainerRef = container,
        SelectedItem = saved.SelectedItem?.ToItem(),
    };

    /// <summary>
    /// Both slots start empty and without a source container; UseItem fills in FromContainerRef
    /// when the first item is equipped.
    /// </summary>
    private void CreateInventory()
    {
        var p = _playerData;
        p.InstrumentSlot = new ItemSlot("MainSlot");
        p.BatterySlot = new ItemSlot("BatterySlot");
        p.PlayerContainer = new ItemContainer("MainPlayerContainer");
        _items.AddItemsToContainer(p.PlayerContainer, []);
        _items.AddItemsToContainer(p.PlayerContainer, StartingInventory.Create());
    }
}

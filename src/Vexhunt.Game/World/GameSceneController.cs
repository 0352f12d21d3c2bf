using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Routines;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.World;

/// <summary>Builds the game scene, moves the player, and loads map chunks as the device moves.</summary>
public sealed class GameSceneController
{
    private const float PlayerAngleLerp = 0.3f;
    private const float ChunkReloadDegrees = 0.0005f;
    private const float PlayerFollow = 0.01f;
    private const float CameraFollowPerSecond = 2f;
    private const float CameraTurnPerSecond = 8f;
    private const float RotationStepDegrees = 2f;
    private const string RetryRoutineKey = "RetryFetchWorld";
    private const string NoStreetsText = "The map data here holds no streets, paths, buildings or areas to draw.";

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    private Logger _logger = null!;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;
    private MapGraphData _mapGraphData = null!;
    private UIPrefabsData _uiPrefabsData = null!;
    private CoroutineManager _coroutineManager = null!;
    private PlayerPrefabsData _playerPrefabsData = null!;
    private Global_EventAgregator _global_EventAgregator = null!;

    // Made anew for each visit, and named apart from their classes so that injection never takes them for its slots.
    private GeoService _geo = null!;
    private DataFetcher _fetcher = null!;
    private Game_EventAgregator _events = null!;
    private WeaponAndMobsController _creatures = null!;
    private GameMechanicsTest _gameMechanicsAPI = null!;

    /// <summary>Handed on to the HUD, which takes the link and the scene from it; a scene built alone has none.</summary>
    private Bootstrap? _bootstrap;

    /// <summary>The link the scene was entered through; without one, or without the server's offer, the world is local.</summary>
    private NetworkTCP? _networkTCP;
    private SharedWorld? _sharedWorld;
    private bool _inited;
    private Transform? _player;
    private Transform? _cameraRoot;
    private MainUIView? _mainUIView;
    private WorldRenderer? _worldRenderer;
    /// <summary>
    /// Position of the last chunk request, as latitude and longitude. Zero means none yet, so the
    /// first real position is normally far enough away to trigger a load.
    /// </summary>
    private Vector2 _chunkOffsetCoords;
    private bool _leftRotate;
    private bool _rightRotate;
    private MapDataOutage _mapDataOutage = new();

    /// <summary>The game-scene event set of the current visit.</summary>
    internal Game_EventAgregator GameEvents => _events;

    /// <summary>The creatures of the current visit.</summary>
    internal WeaponAndMobsController Creatures => _creatures;

    /// <summary>The server's shared world of the current visit, when its server offered one.</summary>
    internal SharedWorld? Shared => _sharedWorld;

    /// <summary>The energy economy of the current visit.</summary>
    internal GameMechanicsTest Energy => _gameMechanicsAPI;

    public void Init(object[] values)
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        _mapDataOutage = new MapDataOutage();
        _geo = new GeoService();
        _fetcher = new DataFetcher();
        _gameMechanicsAPI = new GameMechanicsTest();
        _events = new Game_EventAgregator();
        _creatures = new WeaponAndMobsController();
        _sharedWorld = _networkTCP is { WorldOffered: true } ? new SharedWorld() : null;
        _logger.LogInitializeService<GameSceneController>();
        _events.Init(_logger);
        IoCDI.Inject(_fetcher, new object[] { _coroutineManager, _logger, _mapGraphData });
        IoCDI.Inject(_creatures, new object?[] { _logger, _events, _playerPrefabsData, _playerData, _audioManager, _sharedWorld });
        _fetcher.Init([]);
        _creatures.Init([]);
        Start();
    }

    /// <summary>Creates the scene objects and views and wires them; the second half of <see cref="Init"/>.</summary>
    public void Start()
    {
        _cameraRoot = _playerPrefabsData.CameraRootObject.Instantiate().transform;
        _worldRenderer = _mapGraphData.MapRenderPrefabView.Instantiate();
        _mainUIView = _uiPrefabsData.MainUI.Instantiate();
        _player = _playerPrefabsData.PlayerPositionPrefab.Instantiate().transform;
        _playerData.PlayerArrow = _player;
        IoCDI.Inject(_worldRenderer, new object[] { _logger, _coroutineManager, _mapGraphData, _geo });
        IoCDI.Inject(_mainUIView, new object?[] { _logger, _bootstrap, _playerData, _uiPrefabsData, _events, _audioManager });
        IoCDI.Inject(_geo, new object[] { _logger, _coroutineManager, _events });
        _worldRenderer.Init([]);
        _worldRenderer.ChunkDrawn += NoticeEmptyChunk;
        if (_sharedWorld is not null)
        {
            IoCDI.Inject(_sharedWorld, new object?[] { _logger, _networkTCP, _geo, _worldRenderer, _playerPrefabsData, _creatures });
            _sharedWorld.Init([]);
        }
        _mainUIView.Show([]);
        IoCDI.Inject(_gameMechanicsAPI, new object[]
        {
            _logger, _events, _playerData, this, _coroutineManager, _geo, _audioManager, _global_EventAgregator,
        });
        _gameMechanicsAPI.Init([]);
        _gameMechanicsAPI.Start();
        FollowPlayerHeading(true);
        _geo.Init([]);
        var mainUIView = _mainUIView;
        _events.UpButton_Event.Register("MainUpMenu_Event", value => mainUIView.MenuButtonEvent((int)value!), this);
        _events.DownButton_Event.Register("DownButton_Event", _ => mainUIView.ChatButtonEvent(), this);
        _events.RotationButtons_Event.Register("Left", value => _leftRotate = (bool)value!, this);
        _events.RotationButtons_Event.Register("Right", value => _rightRotate = (bool)value!, this);
        _audioManager.Stop(AudioManager.SoundName.BackgroundLogin);
        _audioManager.Play(AudioManager.SoundName.BackgroundGame);
    }

    /// <summary>The per-frame tick: idle until the device has a position.</summary>
    public void Update()
    {
        if (!(_geo.StartedGeo || _geo.StartedGeoSimulate))
        {
            return;
        }
        _sharedWorld?.Update();
        _creatures.Update();
        CheckingChunkLoading();
        PlayerMovement();
        PlayerRotation();
    }

    /// <summary>
    /// Asks for a new chunk once the device is more than 0.0005° from where the last one was asked for; that request
    /// takes the place of a retry still waiting.
    /// </summary>
    public void CheckingChunkLoading()
    {
        var coords = _geo.GeoCoords;
        var distance = Vector2.Distance(_chunkOffsetCoords, coords);
        if (distance <= ChunkReloadDegrees)
        {
            return;
        }
        _logger.Log<GameSceneController>(string.Format(EnUs, "The player exited the chunk. We start loading a new chunk: {0}", distance));
        _coroutineManager.StopByKey(RetryRoutineKey);
        LoadChunk(coords);
    }

    private void LoadChunk(Vector2 coords)
    {
        _chunkOffsetCoords = coords;
        if (_mapDataOutage.Ongoing)
        {
            ShowMapNotice(_mapDataOutage.Notice(null));
        }
        var renderer = _worldRenderer!;
        _fetcher.FetchWorld(coords, _mapGraphData.UsedZoom,
            text =>
            {
                _mapDataOutage.Ended();
                ShowMapNotice(null);
                renderer.Show([text]);
            },
            MapDataFailed);
    }

    /// <summary>While map data cannot be had, the player is told so and the fetch is tried again, less and less often.</summary>
    private void MapDataFailed(string error)
    {
        _logger.LogError<DataFetcher>(error);
        // Records the failure and yields the wait in seconds; the log line below reads the count
        // after that.
        var seconds = _mapDataOutage.Failed(error);
        _logger.Log<GameSceneController>(string.Format(EnUs, "Map fetches failed in a row: {0}; trying again in {1} s", _mapDataOutage.Failures, seconds));
        _coroutineManager.StartByKey(RetryRoutineKey, RetryAfter(seconds));
    }

    private IEnumerator RetryAfter(int seconds)
    {
        for (var left = seconds; left > 0; left--)
        {
            ShowMapNotice(_mapDataOutage.Notice(left));
            yield return new WaitForSeconds(1f);
        }
        LoadChunk(_geo.GeoCoords);
    }

    /// <summary>A reply that held nothing to draw (only boundaries, say) says so rather than leaving a black map.</summary>
    private void NoticeEmptyChunk(WorldRenderer.Root chunk)
    {
        if (!_mapDataOutage.Ongoing)
        {
            ShowMapNotice(chunk.DrawnWays == 0 ? NoStreetsText : null, MainUIView.NoStreetsTitle);
        }
    }

    private void ShowMapNotice(string? text, string title = MainUIView.NoMapDataTitle)
    {
        if (_mainUIView is { IsDestroyed: false } view)
        {
            view.MapNotice(text, title);
        }
    }

    /// <summary>The marker eases toward the projected position; the camera rig eases after the marker.</summary>
    public void PlayerMovement()
    {
        var coords = _geo.GeoCoords;
        var origin = _geo.StartedGeoCoords;
        var target = Vector3.UnitX * ((coords.Y - origin.Y) * 500f) + Vector3.UnitZ * ((coords.X - origin.X) * 1000f);
        var player = _player!;
        var camera = _cameraRoot!;
        player.position = Vector3.Lerp(player.position, target, PlayerFollow);
        var dt = EngineHost.Current.Time.DeltaTime;
        camera.position = Vector3.Lerp(camera.position, player.position, Math.Min(1f, CameraFollowPerSecond * dt));
        camera.rotation = Quaternion.Lerp(camera.rotation, player.rotation, Math.Min(1f, CameraTurnPerSecond * dt));
    }

    /// <summary>The player faces the selected creature, or the heading; Q/E and the rotation buttons turn the heading.</summary>
    public void PlayerRotation()
    {
        var player = _player!;
        var selected = _playerData.SelectedMob;
        // The creature wins only while it is selected and has a view; otherwise the heading is
        // converted from degrees to radians.
        var target = selected is { Selected: true, MobView: { } mob }
            ? Transform.LookRotation(mob.transform.position - player.position, Vector3.UnitY)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, _playerData.PlayerRotationAngle * MathF.PI / 180f);
        player.rotation = Quaternion.Lerp(player.rotation, target, PlayerAngleLerp);
        var host = EngineHost.Current;
        // Typing into the interface must not turn the player; the on-screen rotation buttons work
        // regardless.
        var keys = !host.UI.KeyboardCaptured;
        if ((keys && host.Input.GetKey(Key.Q)) || _leftRotate)
        {
            // The angle is not wrapped at 360°, which the rotation tolerates. The change shows
            // from the next call, as the target is already computed.
            _playerData.PlayerRotationAngle -= RotationStepDegrees;
        }
        if ((keys && host.Input.GetKey(Key.E)) || _rightRotate)
        {
            _playerData.PlayerRotationAngle += RotationStepDegrees;
        }
    }

    public void Dispose()
    {
        if (!_inited)
        {
            return;
        }
        _inited = false;
        _leftRotate = false;
        _rightRotate = false;
        _playerData.PlayerRotationAngle = 0f;
        _chunkOffsetCoords = Vector2.Zero;
        _coroutineManager.StopByKey(RetryRoutineKey);
        _sharedWorld?.Dispose();
        _sharedWorld = null;
        _creatures.Dispose();
        _gameMechanicsAPI.Dispose();
        FollowPlayerHeading(false);
        _geo.Dispose();
        _events.Dispose();
        if (_cameraRoot is { gameObject.IsDestroyed: false })
        {
            GameObject.Destroy(_cameraRoot.gameObject);
        }
        if (_player is { gameObject.IsDestroyed: false })
        {
            GameObject.Destroy(_player.gameObject);
            _playerData.PlayerArrow = null;
        }
        if (_worldRenderer is { IsDestroyed: false })
        {
            _worldRenderer.Hide();
            _worldRenderer.Dispose();
            GameObject.Destroy(_worldRenderer.gameObject);
        }
        if (_mainUIView is { IsDestroyed: false })
        {
            _mainUIView.Hide();
            GameObject.Destroy(_mainUIView.gameObject);
        }
        _fetcher.Dispose();
        _logger.LogDeinitializeService<GameSceneController>();
    }

    /// <summary>On the simulated desktop device the compass heading is the player's rotation angle.</summary>
    private void FollowPlayerHeading(bool follow)
    {
        if (EngineHost.Current.Location is IHeadingAware device)
        {
            var playerData = _playerData;
            // The device gets a function rather than a number, so it reads the current angle
            // whenever it asks; null detaches it when the visit ends.
            device.HeadingDegrees = follow ? () => playerData.PlayerRotationAngle : null;
        }
    }
}

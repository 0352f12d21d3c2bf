using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.World;

/// <summary>Builds the game scene, moves the player, and loads map chunks as the device moves.</summary>
public sealed class GameSceneController
{
    private Logger _logger = null!;
    private Bootstrap _bootstrap = null!;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;
    private MapGraphData _mapGraphData = null!;
    private UIPrefabsData _uiPrefabsData = null!;
    private CoroutineManager _coroutineManager = null!;
    private PlayerPrefabsData _playerPrefabsData = null!;
    private Global_EventAgregator _global_EventAgregator = null!;
    private bool _inited;

    public void Init(object[] values)
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        _logger.LogInitializeService<GameSceneController>();
    }

    public void Update()
    {
    }

    public void Dispose()
    {
        if (!_inited)
        {
            return;
        }
        _inited = false;
        _logger.LogDeinitializeService<GameSceneController>();
    }
}

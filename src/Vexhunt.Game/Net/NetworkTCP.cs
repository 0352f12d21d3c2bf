using System.Collections.Concurrent;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Net;

/// <summary>The long-lived link to the game server.</summary>
public sealed class NetworkTCP
{
    private Logger _logger = null!;
    private NetworkData _networkData = null!;
    private StateMachine _stateMachine = null!;

    public ConcurrentQueue<byte[]> Send = new();
    public ConcurrentQueue<byte[]> Received = new();

    public void Init(object[] values) => _logger.LogInitializeService<NetworkTCP>();

    public void Connect(string accessToken)
    {
    }

    public void Update()
    {
    }

    public void Dispose() => _logger.LogDeinitializeService<NetworkTCP>();
}

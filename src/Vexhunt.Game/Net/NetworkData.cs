namespace Vexhunt.Game.Net;

/// <summary>Where the game server is and how its sockets are set up.</summary>
public sealed class NetworkData
{
    /// <summary>Address of the servers when nothing else is configured: this machine.</summary>
    public const string DefaultServerIp = "127.0.0.1";

    public sealed class IPSetup
    {
        public string Ip = DefaultServerIp;
        public int PortDemo = 8080;
        public int PortHTTP = 8081;
        public int PortTCP = 8082;
    }

    public bool Release = true;
    public IPSetup ReleaseSetup = new();
    public IPSetup DevSetup = new();
    public int ReceiveBufferSize = 4096;
    public int SendBufferSize = 4096;
    public int ReceiveTimeout = 10000;
    public int SendTimeout = 10000;

    /// <summary>On a server with a shared world: keeps this player out of the other players' lists of who is near.</summary>
    public bool HideFromOthers;

    /// <summary>The setup in use for a reader that copied <see cref="Release"/> at its start.</summary>
    public IPSetup SetupFor(bool release) => release ? ReleaseSetup : DevSetup;
}

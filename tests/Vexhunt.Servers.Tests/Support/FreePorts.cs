using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>A loopback port free at the moment of asking, for a program that must be told its port before it binds.</summary>
internal static class FreePorts
{
    public static int Pick()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

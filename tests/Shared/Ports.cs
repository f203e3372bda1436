using System.Net;
using System.Net.Sockets;

namespace Planetsmith.Testing;

/// <summary>Loopback ports for tests.</summary>
internal static class Ports
{
    /// <summary>A loopback port nobody listens on now: the system picks it for a listener that is closed again at once.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

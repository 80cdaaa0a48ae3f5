using System.Net;
using System.Net.Sockets;

namespace Quorve.Server;

/// <summary>A loopback port nothing listens on at the moment of asking (another process may still take it first).</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

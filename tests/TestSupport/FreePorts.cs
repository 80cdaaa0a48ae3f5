using System.Net;
using System.Net.Sockets;

namespace Quorve.TestSupport;

/// <summary>Loopback ports for a service that a copy of the app starts seconds later.</summary>
public static class FreePorts
{
    /// <summary>
    /// A free port below the system's ephemeral range. The first copy binds it seconds later, and an
    /// ephemeral port free now may by then be the local end of any outgoing connection of the tests
    /// running beside this one; a port below the range is only ever taken by a listener that asks for it.
    /// </summary>
    public static int BelowEphemeralRange()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another.
            }
        }

        throw new InvalidOperationException("no free port between 20000 and 32000");
    }
}

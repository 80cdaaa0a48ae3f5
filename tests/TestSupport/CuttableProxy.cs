using System.Net;
using System.Net.Sockets;

namespace Quorve.TestSupport;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a service node, whose connections a test can cut at once, as a
/// dropped Wi-Fi does: both sockets reset, no close handshake. New connections go through afterwards.
/// </summary>
public sealed class CuttableProxy : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Uri m_Target;
    private readonly List<(TcpClient Client, TcpClient Server)> m_Pairs = [];
    private readonly CancellationTokenSource m_Stop = new();

    // While set, a new connection is reset as soon as it comes: the network is still down.
    private volatile bool m_Down;

    private CuttableProxy(Uri target)
    {
        m_Target = target;
        m_Listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

    public static CuttableProxy To(string address) => new(new Uri(address));

    /// <summary>Resets every connection and refuses new ones until <see cref="Restore"/>: a network that stays down a while.</summary>
    public void GoDown()
    {
        m_Down = true;
        Cut();
    }

    public void Restore() => m_Down = false;

    /// <summary>Resets every connection that goes through now.</summary>
    public void Cut()
    {
        lock (m_Pairs)
        {
            foreach ((TcpClient client, TcpClient server) in m_Pairs)
            {
                Reset(client);
                Reset(server);
            }

            m_Pairs.Clear();
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        Cut();
        m_Stop.Dispose();
    }

    private static void Reset(TcpClient socket)
    {
        try
        {
            // A socket closed already (its other side went first) has nothing left to reset.
            if (socket.Client is Socket open)
            {
                open.LingerState = new LingerOption(true, 0);
            }

            socket.Close();
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (m_Down)
            {
                Reset(client);
                continue;
            }

            var server = new TcpClient();
            await server.ConnectAsync(m_Target.Host, m_Target.Port);
            lock (m_Pairs)
            {
                m_Pairs.Add((client, server));
            }

            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(TcpClient from, TcpClient to)
    {
        byte[] buffer = new byte[16 * 1024];
        try
        {
            NetworkStream source = from.GetStream();
            NetworkStream sink = to.GetStream();
            int read;
            while ((read = await source.ReadAsync(buffer)) > 0)
            {
                await sink.WriteAsync(buffer.AsMemory(0, read));
            }

            to.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Reset(to);
        }
    }
}

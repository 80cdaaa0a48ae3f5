using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorve.Bench.Tables;

/// <summary>
/// One phone's network: a TCP relay on 127.0.0.1 in front of the service node that the bench can drop
/// as a Wi-Fi drops. A drop resets both sockets of every connection going through (no close handshake,
/// so the node sees the player go at once and holds its seat), and refuses new connections for a while,
/// so the phone's reconnect may knock more than once. One listener per phone keeps a drop to its own
/// phone, and the phone's single WebSocket makes that three sockets and a listener per phone.
/// </summary>
internal sealed class DropRelay : IDisposable
{
    // A room connection carries small messages: a smaller buffer keeps thousands of relays light.
    private const int BufferBytes = 4 * 1024;

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint m_Target;
    private readonly List<(TcpClient Client, TcpClient Server)> m_Pairs = [];
    private readonly CancellationTokenSource m_Stop = new();

    // A timestamp until which new connections are reset as they come: the network is still down.
    private long m_DownUntil;

    public DropRelay(string target)
    {
        var uri = new Uri(target);
        m_Target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        m_Listener.Start(64);
        _ = Task.Run(AcceptAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

    /// <summary>Connections refused while the network was down: the phone's tries that found no way through.</summary>
    public int Refused { get; private set; }

    /// <summary>Resets every connection that goes through now and refuses new ones for <paramref name="down"/>.</summary>
    public void Drop(TimeSpan down)
    {
        Interlocked.Exchange(ref m_DownUntil, Stopwatch.GetTimestamp() + (long)(down.TotalSeconds * Stopwatch.Frequency));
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
        Drop(TimeSpan.Zero);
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

            if (Stopwatch.GetTimestamp() < Interlocked.Read(ref m_DownUntil))
            {
                Refused++;
                Reset(client);
                continue;
            }

            var server = new TcpClient { NoDelay = true };
            client.NoDelay = true;
            try
            {
                await server.ConnectAsync(m_Target, m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                Reset(client);
                server.Dispose();
                continue;
            }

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
        byte[] buffer = new byte[BufferBytes];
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

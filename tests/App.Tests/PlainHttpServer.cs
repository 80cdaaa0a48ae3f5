/*
 * Accepts loopback connections in one background loop and hands each to its own task, which reads
 * up to the end of the request headers, counts the request and sends the reply. The reply goes out
 * as raw text without any check, so a test can send something that is not HTTP at all. The loop
 * and Dispose share the list of accepted clients under its lock, while the counter is raised by
 * the answering tasks and read by the test, hence the atomic access.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorve.App.Tests;

/// <summary>
/// Another program on the service's address: a listener on 127.0.0.1 that answers every request with
/// one fixed reply (null: it takes the connection and never answers). It stops when disposed.
/// </summary>
internal sealed class PlainHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address can name it only because the constructor
    /// has already started the listener.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Keeps a client that gets no reply referenced and open until Dispose closes it.
    /// </summary>
    private readonly List<TcpClient> m_Held = [];
    private int m_Requests;

    public PlainHttpServer(string? reply)
    {
        m_Listener.Start();
        _ = Task.Run(() => Serve(reply));
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}";

    /// <summary>How many requests it has read.</summary>
    public int Requests => Volatile.Read(ref m_Requests);

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, to match what Answer writes: a body of "é" is
    /// one character but two bytes.
    /// </summary>
    public static string Http(int status, string contentType, string body) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose()
    {
        // Cancelling ends the pending accept and reads, whose exceptions the two tasks catch as a
        // normal stop.
        m_Stop.Cancel();
        m_Listener.Stop();
        lock (m_Held)
        {
            foreach (TcpClient client in m_Held)
            {
                client.Dispose();
            }
        }

        m_Stop.Dispose();
    }

    private async Task Serve(string? reply)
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

            lock (m_Held)
            {
                m_Held.Add(client);
            }

            _ = Task.Run(() => Answer(client, reply));
        }
    }

    private async Task Answer(TcpClient client, string? reply)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            // The blank line that ends the headers may be split between two reads, so all the text
            // so far is searched, not just the latest piece.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int read = await stream.ReadAsync(buffer, m_Stop.Token);
                if (read == 0)
                {
                    // The caller closed before finishing its headers, so this does not count as a
                    // request.
                    return;
                }

                request.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            // Counted before the reply is sent, so a caller that has its reply can rely on the
            // count including it.
            Interlocked.Increment(ref m_Requests);
            if (reply is not null)
            {
                await stream.WriteAsync(Encoding.UTF8.GetBytes(reply), m_Stop.Token);
                client.Dispose();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }
}

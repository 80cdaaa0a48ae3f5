using System.Buffers;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A SignalR connection spoken by hand over a WebSocket (MessagePack), as a careless or hostile client
/// would: it reads only when the test asks it to, so it can stop reading, and it sees how the server
/// closed the socket.
/// </summary>
internal sealed class RawHubClient : IAsyncDisposable
{
    private static readonly MessagePackHubProtocol s_Protocol = new();
    private static readonly byte[] s_Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e");

    private readonly ClientWebSocket m_Socket;
    private readonly byte[] m_Chunk = new byte[16 * 1024];
    private byte[] m_Unparsed = [];
    private int m_NextId;

    private RawHubClient(ClientWebSocket socket) => m_Socket = socket;

    /// <summary>Every hub message read so far, in order.</summary>
    public List<HubMessage> Received { get; } = [];

    /// <summary>How the server closed the socket: its close code, or null when the socket was cut without one.</summary>
    public WebSocketCloseStatus? CloseStatus { get; private set; }

    public string? CloseReason { get; private set; }

    /// <summary>
    /// Opens a connection to <paramref name="path"/>; a <paramref name="receiveBufferBytes"/> above 0 makes the
    /// socket's kernel buffer that small, so a client that stops reading fills the server's side soon.
    /// </summary>
    public static async Task<RawHubClient> ConnectAsync(Uri address, string path, int receiveBufferBytes = 0)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                if (receiveBufferBytes > 0)
                {
                    socket.ReceiveBufferSize = receiveBufferBytes;
                }

                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        var socket = new ClientWebSocket();
        var uri = new UriBuilder(new Uri(address, path)) { Scheme = "ws" }.Uri;
        using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(uri, new HttpMessageInvoker(handler), connecting.Token);
        var client = new RawHubClient(socket);
        await socket.SendAsync(s_Handshake, WebSocketMessageType.Binary, true, connecting.Token);
        string answer = await client.ReadHandshakeAsync(connecting.Token);
        Assert.DoesNotContain("error", answer, StringComparison.Ordinal);
        return client;
    }

    /// <summary>Calls a hub method that answers; returns the call's id, for <see cref="CompletionAsync"/>.</summary>
    public async Task<string> InvokeAsync(string target, params object?[] args)
    {
        string id = (++m_NextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await WriteAsync(new InvocationMessage(id, target, args));
        return id;
    }

    /// <summary>
    /// Calls a hub method with its encoded bytes changed: every <paramref name="find"/> becomes
    /// <paramref name="replace"/>, of the same length (a string's bytes made invalid UTF-8, say).
    /// </summary>
    public async Task<string> InvokeEditedAsync(string target, object?[] args, byte[] find, byte[] replace)
    {
        Assert.Equal(find.Length, replace.Length);
        string id = (++m_NextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var buffer = new ArrayBufferWriter<byte>();
        s_Protocol.WriteMessage(new InvocationMessage(id, target, args), buffer);
        byte[] frame = buffer.WrittenSpan.ToArray();
        int at = frame.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "the bytes to change are not in the message");
        replace.CopyTo(frame.AsSpan(at));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await m_Socket.SendAsync(frame, WebSocketMessageType.Binary, true, timeout.Token);
        return id;
    }

    /// <summary>Calls a hub method without waiting for an answer.</summary>
    public Task SendAsync(string target, params object?[] args) => WriteAsync(new InvocationMessage(target, args));

    /// <summary>Reads until the answer to call <paramref name="id"/> arrives.</summary>
    public async Task<CompletionMessage> CompletionAsync(string id, double seconds = 10)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            if (Received.OfType<CompletionMessage>().FirstOrDefault(c => c.InvocationId == id) is CompletionMessage done)
            {
                return done;
            }

            Assert.True(await ReadOnceAsync(timeout.Token), $"the connection closed before call {id} was answered");
        }
    }

    /// <summary>Calls and waits for the answer; fails when the call was refused.</summary>
    public async Task<CompletionMessage> CallAsync(string target, params object?[] args)
    {
        CompletionMessage done = await CompletionAsync(await InvokeAsync(target, args));
        Assert.True(done.Error is null, $"{target} was refused: {done.Error}");
        return done;
    }

    /// <summary>Reads (and keeps) everything until the server closes the connection.</summary>
    public async Task UntilClosedAsync(double seconds = 20)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (await ReadOnceAsync(timeout.Token))
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_Socket.State == WebSocketState.Open)
        {
            try
            {
                using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", closing.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }

        m_Socket.Dispose();
    }

    private async Task WriteAsync(HubMessage message)
    {
        var buffer = new ArrayBufferWriter<byte>();
        s_Protocol.WriteMessage(message, buffer);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await m_Socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Binary, true, timeout.Token);
    }

    private async Task<string> ReadHandshakeAsync(CancellationToken cancel)
    {
        var text = new StringBuilder();
        while (true)
        {
            ValueWebSocketReceiveResult read = await m_Socket.ReceiveAsync(m_Chunk.AsMemory(), cancel);
            int end = Array.IndexOf(m_Chunk, (byte)0x1e, 0, read.Count);
            text.Append(Encoding.UTF8.GetString(m_Chunk, 0, end < 0 ? read.Count : end));
            if (end >= 0)
            {
                // Whatever follows the handshake's end is the first hub message.
                m_Unparsed = m_Chunk[(end + 1)..read.Count];
                return text.ToString();
            }
        }
    }

    /// <summary>One read from the socket, its messages parsed; false once the socket is closed.</summary>
    private async Task<bool> ReadOnceAsync(CancellationToken cancel)
    {
        ValueWebSocketReceiveResult read;
        try
        {
            read = await m_Socket.ReceiveAsync(m_Chunk.AsMemory(), cancel);
        }
        catch (WebSocketException)
        {
            CloseStatus = null;
            return false;
        }

        if (read.MessageType == WebSocketMessageType.Close)
        {
            CloseStatus = m_Socket.CloseStatus;
            CloseReason = m_Socket.CloseStatusDescription;
            return false;
        }

        m_Unparsed = [.. m_Unparsed, .. m_Chunk.AsSpan(0, read.Count)];
        var input = new ReadOnlySequence<byte>(m_Unparsed);
        while (s_Protocol.TryParseMessage(ref input, LooseBinder.Instance, out HubMessage? message))
        {
            Received.Add(message!);
        }

        m_Unparsed = input.ToArray();
        return true;
    }

    /// <summary>Reads pushes with the types the service sends; anything else arrives loosely typed.</summary>
    private sealed class LooseBinder : IInvocationBinder
    {
        public static readonly LooseBinder Instance = new();

        public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName switch
        {
            Contracts.HubNames.OnRoomLost => [typeof(string)],
            Contracts.HubNames.OnRefused => [typeof(string), typeof(string)],
            _ => [typeof(object)],
        };

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}

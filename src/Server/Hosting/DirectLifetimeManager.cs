using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quorve.Server;

/// <summary>
/// SignalR's own connection bookkeeping, with sends to connections that never wait for a client: a send
/// looks each connection up, serializes the message once for all of them and hands it to the
/// connection's <see cref="ConnectionPushes"/>, which bounds what may wait for a slow reader. The
/// default walks every connection of the node per send, serializes per connection, and its task waits
/// for the slowest socket, which held up every room whose events came through the same observer.
/// </summary>
public sealed class DirectLifetimeManager<THub>(
    ILogger<DefaultHubLifetimeManager<THub>> logger,
    RealtimeServerOptions node,
    ServiceMetrics metrics,
    ILogger<DirectLifetimeManager<THub>> log) : DefaultHubLifetimeManager<THub>(logger)
    where THub : Hub
{
    private readonly ConcurrentDictionary<string, ConnectionPushes> m_Connections = new(StringComparer.Ordinal);
    private volatile string? m_Closing;

    /// <summary>Connections of this hub open on this node.</summary>
    public int Count => m_Connections.Count;

    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        var pushes = new ConnectionPushes(connection, node.MaxWaitingPushes, metrics, log);
        m_Connections[connection.ConnectionId] = pushes;
        await base.OnConnectedAsync(connection);
        // A connection that arrives while the node says goodbye is told so at once.
        if (m_Closing is string reason)
        {
            _ = pushes.CloseAsync(reason);
        }
    }

    /// <summary>
    /// Closes every connection of this hub, and any that arrives from now on, with SignalR's close message
    /// giving <paramref name="reason"/> (clients may reconnect elsewhere): the socket closes with a
    /// normal close rather than being cut. Returns once each close message is written.
    /// </summary>
    public Task CloseAllAsync(string reason)
    {
        m_Closing = reason;
        return Task.WhenAll(m_Connections.Values.Select(c => c.CloseAsync(reason)));
    }

    /// <summary>
    /// Closes one connection of this hub as <see cref="CloseAllAsync"/> closes them all: SignalR's close
    /// message with the reason, after the pushes already on their way. A connection already gone needs nothing.
    /// </summary>
    public Task CloseAsync(string connectionId, string reason) =>
        m_Connections.TryGetValue(connectionId, out ConnectionPushes? pushes) ? pushes.CloseAsync(reason) : Task.CompletedTask;

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        m_Connections.TryRemove(connection.ConnectionId, out _);
        await base.OnDisconnectedAsync(connection);
    }

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        if (m_Connections.TryGetValue(connectionId, out ConnectionPushes? pushes))
        {
            pushes.Push(new SerializedHubMessage(new InvocationMessage(methodName, args)));
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Pushes one message that may be lost (a voice frame) to these connections, serialized once; a
    /// connection whose pipe is full does not get it (<see cref="ConnectionPushes.TryPushLosable"/>).
    /// Returns how many connections it was handed to.
    /// </summary>
    public int SendLosable(IReadOnlyList<string> connectionIds, string methodName, object?[] args)
    {
        var message = new SerializedHubMessage(new InvocationMessage(methodName, args));
        int handed = 0;
        for (int i = 0; i < connectionIds.Count; i++)
        {
            if (m_Connections.TryGetValue(connectionIds[i], out ConnectionPushes? pushes) && pushes.TryPushLosable(message))
            {
                handed++;
            }
        }

        return handed;
    }

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        if (connectionIds.Count == 0)
        {
            return Task.CompletedTask;
        }

        var message = new SerializedHubMessage(new InvocationMessage(methodName, args));
        for (int i = 0; i < connectionIds.Count; i++)
        {
            if (m_Connections.TryGetValue(connectionIds[i], out ConnectionPushes? pushes))
            {
                pushes.Push(message);
            }
        }

        return Task.CompletedTask;
    }
}

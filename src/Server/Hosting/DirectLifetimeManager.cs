using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quorve.Server;

/// <summary>
/// SignalR's own connection bookkeeping, with a send to a list of connections that looks each one up
/// and serializes the message once for all of them. The default walks every connection of the node
/// per send and serializes per connection, which a room of four does for every move.
/// </summary>
public sealed class DirectLifetimeManager<THub>(ILogger<DefaultHubLifetimeManager<THub>> logger) : DefaultHubLifetimeManager<THub>(logger)
    where THub : Hub
{
    private readonly HubConnectionStore m_Connections = new();

    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        m_Connections.Add(connection);
        await base.OnConnectedAsync(connection);
    }

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        m_Connections.Remove(connection);
        await base.OnDisconnectedAsync(connection);
    }

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        if (connectionIds.Count == 0)
        {
            return Task.CompletedTask;
        }

        var message = new SerializedHubMessage(new InvocationMessage(methodName, args));
        List<Task>? pending = null;
        for (int i = 0; i < connectionIds.Count; i++)
        {
            if (m_Connections[connectionIds[i]] is not HubConnectionContext connection)
            {
                continue;
            }

            ValueTask write = connection.WriteAsync(message, cancellationToken);
            if (!write.IsCompletedSuccessfully)
            {
                (pending ??= []).Add(write.AsTask());
            }
        }

        return pending is null ? Task.CompletedTask : Task.WhenAll(pending);
    }
}

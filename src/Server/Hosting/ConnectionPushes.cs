using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quorve.Server;

/// <summary>
/// The pushes on their way to one connection. A push that finds the connection's pipe full waits in
/// SignalR's write queue without holding up whoever pushed it (a grain, the node's observer, a hub
/// call), so one client that stops reading delays nobody else. More than a bound of them waiting means
/// the client cannot keep up, and it is dropped.
/// </summary>
internal sealed class ConnectionPushes(HubConnectionContext connection, int maxWaiting, ServiceMetrics metrics, ILogger log)
{
    private int m_Waiting;
    private int m_Dropped;

    public HubConnectionContext Connection => connection;

    public void Push(SerializedHubMessage message)
    {
        if (Volatile.Read(ref m_Waiting) >= maxWaiting)
        {
            Drop();
            return;
        }

        ValueTask write = connection.WriteAsync(message);
        if (write.IsCompleted)
        {
            // SignalR's write never throws: it logs a failure and aborts the connection itself.
            return;
        }

        Interlocked.Increment(ref m_Waiting);
        metrics.PushesWaiting(1);
        _ = Finish(write);
    }

    private async Task Finish(ValueTask write)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref m_Waiting);
            metrics.PushesWaiting(-1);
        }
    }

    /// <summary>Writes SignalR's close message, after the pushes already on their way, then ends the connection.</summary>
    public async Task CloseAsync(string reason)
    {
        try
        {
            await connection.WriteAsync(new CloseMessage(reason, allowReconnect: true)).ConfigureAwait(false);
        }
        finally
        {
            connection.Abort();
        }
    }

    private void Drop()
    {
        if (Interlocked.Exchange(ref m_Dropped, 1) == 0)
        {
            log.LogInformation("connection {Connection} dropped: {Waiting} pushes wait for it and it does not read them", connection.ConnectionId, maxWaiting);
            metrics.SlowConnectionDropped();
            connection.Abort();
            // SignalR's own close waits for the write that is stuck; cutting the socket ends it now, so the
            // connection's room learns at once that it is gone.
            connection.GetHttpContext()?.Abort();
        }
    }
}

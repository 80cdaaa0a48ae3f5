using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quorve.Server;

/// <summary>
/// The pushes on their way to one connection. A push that finds the connection's pipe full waits in
/// SignalR's write queue without holding up whoever pushed it (a grain, the node's observer, a hub
/// call), so one client that stops reading delays nobody else. More than a bound of them waiting means
/// the client cannot keep up, and it is dropped. A push that may be lost (a voice frame) never counts
/// towards that bound: when the pipe stays full, the connection loses such pushes instead.
/// </summary>
internal sealed class ConnectionPushes(HubConnectionContext connection, int maxWaiting, ServiceMetrics metrics, ILogger log)
{
    private int m_Waiting;
    private int m_Dropped;

    // Pushes that may be lost waiting for the connection's pipe. A write that finds another in progress
    // waits for it a moment, so the frames of a room's speakers, arriving together, wait a little for
    // one another; a pipe that stays full lets them pile up to the bound, and the rest are lost.
    private const int k_MaxLosableWaiting = 8;
    private int m_LosableWaiting;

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

    /// <summary>
    /// Hands over a push that may be lost, unless the connection's pipe is full: false, and nothing sent,
    /// when as many pushes as a moment's wait explains already wait for it. A client that reads slowly
    /// loses these first and keeps its ordered pushes, and is never dropped for them.
    /// </summary>
    public bool TryPushLosable(SerializedHubMessage message)
    {
        if (Volatile.Read(ref m_Waiting) >= k_MaxLosableWaiting)
        {
            return false;
        }

        if (Interlocked.Increment(ref m_LosableWaiting) > k_MaxLosableWaiting)
        {
            Interlocked.Decrement(ref m_LosableWaiting);
            return false;
        }

        ValueTask write = connection.WriteAsync(message);
        if (write.IsCompleted)
        {
            Interlocked.Decrement(ref m_LosableWaiting);
            return true;
        }

        _ = FinishLosable(write);
        return true;
    }

    private async Task FinishLosable(ValueTask write)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref m_LosableWaiting);
        }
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

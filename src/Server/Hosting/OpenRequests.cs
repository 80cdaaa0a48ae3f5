namespace Quorve.Server;

/// <summary>
/// HTTP requests in progress on this node. A client's WebSocket is one request from its upgrade until
/// the close handshake is over, so none open means every socket has closed.
/// </summary>
public sealed class OpenRequests
{
    private int m_Count;

    public int Count => Volatile.Read(ref m_Count);

    public async Task Track(HttpContext context, RequestDelegate next)
    {
        Interlocked.Increment(ref m_Count);
        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref m_Count);
        }
    }
}

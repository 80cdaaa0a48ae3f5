using Microsoft.AspNetCore.SignalR.Client;

namespace Quorve.Realtime.Client;

/// <summary>
/// When a dropped room connection tries again (SignalR's automatic reconnect, <see cref="IRetryPolicy"/>):
/// at once, then after 1, 2, 4 … seconds up to a minute between tries, each stretched or shortened by up to
/// a fifth at random so that the players of a node that came back do not all knock at the same instant;
/// after <see cref="GiveUpAfter"/> without a connection it gives up and the connection is lost.
/// </summary>
internal sealed class RoomReconnect(Random? random = null) : IRetryPolicy
{
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromMinutes(10);

    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(1);

    private readonly Random m_Random = random ?? Random.Shared;

    public TimeSpan? NextRetryDelay(RetryContext retryContext)
    {
        if (retryContext.ElapsedTime >= GiveUpAfter)
        {
            return null;
        }

        if (retryContext.PreviousRetryCount == 0)
        {
            return TimeSpan.Zero;
        }

        double seconds = Math.Min(LongestWait.TotalSeconds, Math.Pow(2, Math.Min(retryContext.PreviousRetryCount - 1, 16)));
        return TimeSpan.FromSeconds(seconds * (0.8 + (0.4 * m_Random.NextDouble())));
    }
}

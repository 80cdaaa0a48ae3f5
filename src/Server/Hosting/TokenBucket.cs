namespace Quorve.Server;

/// <summary>A rate bound: tokens refill at a steady rate up to a burst, and each thing done takes some.</summary>
public sealed class TokenBucket(TimeProvider time, int perSecond, int burst)
{
    private readonly Lock m_Gate = new();
    private double m_Tokens = burst;
    private long m_LastRefill = time.GetTimestamp();

    /// <summary>Takes <paramref name="count"/> tokens; false, taking none, when fewer are left.</summary>
    public bool TryTake(int count)
    {
        lock (m_Gate)
        {
            long now = time.GetTimestamp();
            double seconds = time.GetElapsedTime(m_LastRefill, now).TotalSeconds;
            m_LastRefill = now;
            m_Tokens = Math.Min(burst, m_Tokens + (seconds * perSecond));
            if (m_Tokens < count)
            {
                return false;
            }

            m_Tokens -= count;
            return true;
        }
    }
}

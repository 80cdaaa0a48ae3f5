using System.Diagnostics;
using Quorve.Bench.Relay;

namespace Quorve.Bench.Voice;

/// <summary>
/// Arrivals of things sent in the measured window: how many, and a latency histogram; safe from every
/// thread that steps phones.
/// </summary>
public sealed class Latencies
{
    private readonly long[] m_Histogram = new long[200_000];
    private long m_From = long.MaxValue;
    private long m_Until = long.MaxValue;
    private long m_Arrived;

    /// <summary>Sent from now on, for <paramref name="seconds"/>, counts.</summary>
    public void Measure(double seconds)
    {
        long now = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref m_Until, now + (long)(seconds * Stopwatch.Frequency));
        Interlocked.Exchange(ref m_From, now);
    }

    /// <summary>Whether something sent now counts.</summary>
    public bool InWindow(long sentTicks) => sentTicks >= Volatile.Read(ref m_From) && sentTicks < Volatile.Read(ref m_Until);

    public long Arrived => Interlocked.Read(ref m_Arrived);

    public void Record(long sentTicks)
    {
        if (!InWindow(sentTicks))
        {
            return;
        }

        Interlocked.Increment(ref m_Arrived);
        Interlocked.Increment(ref m_Histogram[Deliveries.Bucket(Stopwatch.GetElapsedTime(sentTicks).TotalMilliseconds)]);
    }

    /// <summary>The histogram's filled buckets, for the coordinator to merge.</summary>
    public IEnumerable<(int Bucket, long Count)> Filled() =>
        m_Histogram.Select((count, bucket) => (bucket, count)).Where(b => b.count > 0);
}

using System.Diagnostics;

namespace Quorve.Bench.Relay;

/// <summary>What the receivers of one load process saw: a latency histogram, and losses or reorderings per sender.</summary>
public sealed class Deliveries
{
    // 10 µs steps up to one second, then 1 ms steps up to 100 s.
    private const int k_Fine = 100_000;
    private const int k_Coarse = 100_000;

    private readonly Lock m_Gate = new();
    private readonly long[] m_Histogram = new long[k_Fine + k_Coarse];
    private readonly Dictionary<(int Receiver, int Sender), long> m_LastSeen = [];
    private long m_MeasureFrom;
    private long m_Delivered;
    private long m_OutOfOrder;

    public long Delivered => Interlocked.Read(ref m_Delivered);

    public long OutOfOrder => Interlocked.Read(ref m_OutOfOrder);

    /// <summary>Latencies count for messages sent from <paramref name="seconds"/> on; every delivery counts toward losses.</summary>
    public void MeasureAfter(double seconds) =>
        Interlocked.Exchange(ref m_MeasureFrom, Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency));

    public void Record(int receiver, int sender, long sequence, long sentTicks)
    {
        double ms = Stopwatch.GetElapsedTime(sentTicks).TotalMilliseconds;
        lock (m_Gate)
        {
            m_Delivered++;
            if (m_LastSeen.TryGetValue((receiver, sender), out long last) && sequence != last + 1)
            {
                m_OutOfOrder++;
            }

            m_LastSeen[(receiver, sender)] = sequence;
            if (sentTicks >= m_MeasureFrom)
            {
                m_Histogram[Bucket(ms)]++;
            }
        }
    }

    /// <summary>The histogram's filled buckets, for the coordinator to merge.</summary>
    public IEnumerable<(int Bucket, long Count)> Filled()
    {
        lock (m_Gate)
        {
            return [.. m_Histogram.Select((count, bucket) => (bucket, count)).Where(b => b.count > 0)];
        }
    }

    public static int Bucket(double ms) => ms < 1000 ? (int)(Math.Max(0, ms) * 100) : k_Fine + (int)Math.Min(k_Coarse - 1, ms - 1000);

    public static double Milliseconds(int bucket) => bucket < k_Fine ? bucket / 100.0 : 1000 + (bucket - k_Fine);

    /// <summary>The 50th and 99th percentiles of merged histograms.</summary>
    public static (double P50, double P99) Percentiles(IReadOnlyDictionary<int, long> merged)
    {
        long total = merged.Values.Sum();
        if (total == 0)
        {
            return (0, 0);
        }

        double p50 = 0, p99 = 0;
        long seen = 0;
        foreach (var (bucket, count) in merged.OrderBy(b => b.Key))
        {
            long before = seen;
            seen += count;
            if (before < total / 2 && seen >= total / 2)
            {
                p50 = Milliseconds(bucket);
            }

            if (before < (long)(total * 0.99) && seen >= (long)(total * 0.99))
            {
                p99 = Milliseconds(bucket);
            }
        }

        return (p50, p99);
    }
}

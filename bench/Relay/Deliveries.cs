using System.Diagnostics;

namespace Quorve.Bench.Relay;

/// <summary>What the receivers saw: latencies, and losses or reorderings per sender.</summary>
public sealed class Deliveries
{
    private readonly Lock m_Gate = new();
    private readonly List<double> m_LatenciesMs = new(1 << 20);
    private readonly Dictionary<(int Receiver, int Sender), long> m_LastSeen = [];
    private long m_Delivered;
    private long m_OutOfOrder;

    public long Delivered => Interlocked.Read(ref m_Delivered);

    public long OutOfOrder => Interlocked.Read(ref m_OutOfOrder);

    public void Record(int receiver, int sender, long sequence, long sentTicks, bool measure)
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
            if (measure)
            {
                m_LatenciesMs.Add(ms);
            }
        }
    }

    public (double P50, double P99) Percentiles()
    {
        lock (m_Gate)
        {
            if (m_LatenciesMs.Count == 0)
            {
                return (0, 0);
            }

            var sorted = m_LatenciesMs.Order().ToList();
            return (sorted[sorted.Count / 2], sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))]);
        }
    }
}

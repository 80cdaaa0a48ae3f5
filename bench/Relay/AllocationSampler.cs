using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Quorve.Bench.Relay;

/// <summary>
/// What a node allocates, by type: the runtime reports one allocation every 100 KB or so with its type
/// (GCAllocationTick), so the counts are a sample weighted by size. With --allocations the bench's node
/// prints the types it allocated most of in the measured window.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords Gc = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> m_Bytes = new(StringComparer.Ordinal);
    private volatile bool m_On;

    public void Start()
    {
        m_Bytes.Clear();
        m_On = true;
    }

    /// <summary>The types allocated most of since <see cref="Start"/>, with their sampled bytes, one line each.</summary>
    public IEnumerable<string> Top(int count) =>
        m_Bytes.OrderByDescending(kv => kv.Value).Take(count).Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Value / 1e6,8:F1} MB {kv.Key}"));

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, Gc);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!m_On || e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload is null)
        {
            return;
        }

        int type = e.PayloadNames!.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type >= 0 && amount >= 0 && e.Payload[type] is string name && e.Payload[amount] is ulong bytes)
        {
            m_Bytes.AddOrUpdate(name, (long)bytes, (_, sum) => sum + (long)bytes);
        }
    }
}

using System.Runtime;
using Microsoft.AspNetCore.SignalR;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// Gives memory back once the load is gone. The collector runs only when the node allocates, and a node
/// whose clients left allocates next to nothing, so the heap it grew for thousands of connections stayed
/// committed (and resident) for good. Every few seconds this looks at the node's load (its connections
/// and the rooms its silo holds): once that has fallen to a quarter of its peak or less, it runs one
/// full, compacting collection that hands what is free back to the system, if the collector holds twice
/// what it held after the last trim and 64 MB more, or if the last trim itself left that much above the
/// node's starting footprint (rooms that outlive their members for a while keep their state alive
/// through the first trim; an idle node would never collect it once they close). The pause then costs
/// the few clients left little; under a steady load it never runs.
/// </summary>
public sealed class MemoryTrimmer(HubLifetimeManager<RoomHub> rooms, HubLifetimeManager<ChatHub> chat, ServiceMetrics metrics, TimeProvider time, ILogger<MemoryTrimmer> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    private const long k_MinimumGrowth = 64L << 20;

    private readonly DirectLifetimeManager<RoomHub> m_Rooms = (DirectLifetimeManager<RoomHub>)rooms;
    private readonly DirectLifetimeManager<ChatHub> m_Chat = (DirectLifetimeManager<ChatHub>)chat;
    private readonly long m_Start = GC.GetGCMemoryInfo().TotalCommittedBytes;
    private long m_AfterTrim = GC.GetGCMemoryInfo().TotalCommittedBytes;
    private long m_Peak;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                Check();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static bool FarAbove(long bytes, long from) => bytes >= 2 * from && bytes - from >= k_MinimumGrowth;

    /// <summary>One look at the node.</summary>
    private void Check()
    {
        long load = m_Rooms.Count + m_Chat.Count + metrics.OpenRooms;
        m_Peak = Math.Max(m_Peak, load);
        if (m_Peak == 0 || load > m_Peak / 4)
        {
            return;
        }

        // As the last collection saw it: nothing newer is known without collecting.
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (!FarAbove(committed, m_AfterTrim) && !FarAbove(m_AfterTrim, m_Start))
        {
            return;
        }

        long before = Environment.WorkingSet;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        m_AfterTrim = GC.GetGCMemoryInfo().TotalCommittedBytes;
        log.LogInformation("load down to {Load} from {Peak} (connections and rooms): memory trimmed, resident {Before} MB → {After} MB", load, m_Peak, before >> 20, Environment.WorkingSet >> 20);
        m_Peak = load;
    }
}

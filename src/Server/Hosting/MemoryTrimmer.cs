using System.Runtime;
using Microsoft.AspNetCore.SignalR;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// Gives memory back once the load is gone. The collector runs only when the node allocates, and a node
/// whose clients left allocates next to nothing, so the heap it grew for thousands of connections stayed
/// committed (and resident) for good. Every few seconds this looks at the node: when its connections
/// have fallen to a quarter of their peak or less, and the memory the collector holds is twice what it
/// held after the last trim and 64 MB more, it runs one full, compacting collection that hands what is
/// free back to the system. At that point the pause costs the few clients left little; under a steady
/// load it never runs.
/// </summary>
public sealed class MemoryTrimmer(HubLifetimeManager<RoomHub> rooms, HubLifetimeManager<ChatHub> chat, TimeProvider time, ILogger<MemoryTrimmer> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    private const long k_MinimumGrowth = 64L << 20;

    private readonly DirectLifetimeManager<RoomHub> m_Rooms = (DirectLifetimeManager<RoomHub>)rooms;
    private readonly DirectLifetimeManager<ChatHub> m_Chat = (DirectLifetimeManager<ChatHub>)chat;
    private long m_Baseline = GC.GetGCMemoryInfo().TotalCommittedBytes;
    private int m_Peak;

    /// <summary>One look at the node.</summary>
    private void Check()
    {
        int connections = m_Rooms.Count + m_Chat.Count;
        m_Peak = Math.Max(m_Peak, connections);
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (m_Peak == 0 || connections > m_Peak / 4 || committed < (2 * m_Baseline) || committed - m_Baseline < k_MinimumGrowth)
        {
            return;
        }

        long before = Environment.WorkingSet;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        m_Baseline = GC.GetGCMemoryInfo().TotalCommittedBytes;
        log.LogInformation("{Connections} connections left of {Peak}: memory trimmed, resident {Before} MB → {After} MB", connections, m_Peak, before >> 20, Environment.WorkingSet >> 20);
        m_Peak = connections;
    }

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
}

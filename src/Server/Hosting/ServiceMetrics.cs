using System.Diagnostics.Metrics;

namespace Quorve.Server;

/// <summary>
/// The service's counters, under the meter "Quorve.Realtime": connections, rooms, players, relayed
/// messages, the bytes the rooms keep, pushes waiting for slow readers and the slow readers dropped,
/// voice frames relayed and dropped.
/// dotnet-counters or any OpenTelemetry collector reads them.
/// </summary>
public sealed class ServiceMetrics : IDisposable
{
    public const string MeterName = "Quorve.Realtime";

    private readonly Meter m_Meter;

    /// <summary>This node's meter: every node in a process has one under the same name.</summary>
    internal Meter Meter => m_Meter;
    private readonly UpDownCounter<long> m_Connections;
    private readonly UpDownCounter<long> m_Rooms;
    private readonly UpDownCounter<long> m_Players;
    private readonly Counter<long> m_Relayed;
    private readonly UpDownCounter<long> m_Waiting;
    private readonly Counter<long> m_Dropped;
    private readonly Counter<long> m_VoiceRelayed;
    private readonly Counter<long> m_VoiceDropped;
    private long m_RelayedTotal;
    private long m_VoiceRelayedTotal;
    private long m_VoiceDroppedTotal;
    private long m_WaitingTotal;
    private long m_OpenRooms;
    private long m_DroppedTotal;

    public ServiceMetrics(IMeterFactory meters, NodeRoomBudget roomBytes, NodeChatBudget chatBytes)
    {
        m_Meter = meters.Create(MeterName);
        m_Connections = m_Meter.CreateUpDownCounter<long>("quorve.connections", description: "open client connections on this node");
        m_Rooms = m_Meter.CreateUpDownCounter<long>("quorve.rooms", description: "rooms open on this node's silo");
        m_Players = m_Meter.CreateUpDownCounter<long>("quorve.players", description: "active room members on this node's silo");
        m_Relayed = m_Meter.CreateCounter<long>("quorve.relayed_messages", description: "room events and chat messages delivered");
        m_Meter.CreateObservableGauge("quorve.room_bytes", () => roomBytes.Kept, unit: "By", description: "bytes the rooms on this node's silo keep (of Service:MaxNodeRoomBytes)");
        m_Meter.CreateObservableGauge("quorve.chat_bytes", () => chatBytes.Kept, unit: "By", description: "bytes the chat channels on this node's silo keep in their histories (of Service:MaxChatBytes)");
        m_Waiting = m_Meter.CreateUpDownCounter<long>("quorve.waiting_pushes", description: "pushes waiting for connections whose pipe is full");
        m_Dropped = m_Meter.CreateCounter<long>("quorve.dropped_slow_connections", description: "connections dropped because they did not read their pushes");
        m_VoiceRelayed = m_Meter.CreateCounter<long>("quorve.voice_frames_relayed", description: "voice frames pushed to room members, one per member reached");
        m_VoiceDropped = m_Meter.CreateCounter<long>(
            "quorve.voice_frames_dropped",
            description: "voice frames dropped: refused (over a bound, from a connection in no room), or not pushed to a member whose pipe was full or who had left");
    }

    /// <summary>Voice frames this node pushed, one per member reached.</summary>
    public long VoiceRelayedTotal => Interlocked.Read(ref m_VoiceRelayedTotal);

    /// <summary>Voice frames this node dropped: a refused frame counts once, a push not made once per member.</summary>
    public long VoiceDroppedTotal => Interlocked.Read(ref m_VoiceDroppedTotal);

    public long RelayedTotal => Interlocked.Read(ref m_RelayedTotal);

    /// <summary>Rooms open on this node's silo.</summary>
    public long OpenRooms => Interlocked.Read(ref m_OpenRooms);

    /// <summary>Pushes that wait, on this node, for connections whose pipe is full.</summary>
    public long WaitingPushes => Interlocked.Read(ref m_WaitingTotal);

    /// <summary>Connections this node dropped because they did not read their pushes.</summary>
    public long DroppedSlowConnections => Interlocked.Read(ref m_DroppedTotal);

    public void Connected() => m_Connections.Add(1);

    public void Disconnected() => m_Connections.Add(-1);

    public void RoomOpened()
    {
        m_Rooms.Add(1);
        Interlocked.Increment(ref m_OpenRooms);
    }

    public void RoomClosed()
    {
        m_Rooms.Add(-1);
        Interlocked.Decrement(ref m_OpenRooms);
    }

    public void PlayerJoined() => m_Players.Add(1);

    public void PlayerLeft() => m_Players.Add(-1);

    public void Relayed(int deliveries)
    {
        if (deliveries > 0)
        {
            m_Relayed.Add(deliveries);
            Interlocked.Add(ref m_RelayedTotal, deliveries);
        }
    }

    public void VoiceRelayed(int deliveries)
    {
        if (deliveries > 0)
        {
            m_VoiceRelayed.Add(deliveries);
            Interlocked.Add(ref m_VoiceRelayedTotal, deliveries);
        }
    }

    public void VoiceDropped(int frames)
    {
        if (frames > 0)
        {
            m_VoiceDropped.Add(frames);
            Interlocked.Add(ref m_VoiceDroppedTotal, frames);
        }
    }

    public void PushesWaiting(int change)
    {
        m_Waiting.Add(change);
        Interlocked.Add(ref m_WaitingTotal, change);
    }

    public void SlowConnectionDropped()
    {
        m_Dropped.Add(1);
        Interlocked.Increment(ref m_DroppedTotal);
    }

    public void Dispose() => m_Meter.Dispose();
}

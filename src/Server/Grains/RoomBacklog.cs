using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// The room's latest events, kept so that a member whose connection dropped gets what it missed when it
/// comes back: in the room's order, from the first it did not see. It keeps at most
/// its byte bound (what each event costs the heap, as <see cref="HeapCost"/> counts it), dropping the oldest first; a member who missed more than that gets the room's snapshot
/// instead. What it keeps is taken from the node's room budget and given back as it goes.
/// </summary>
internal sealed class RoomBacklog(long maxBytes, NodeRoomBudget node, string creator)
{
    // A roll's record (a DiceInfo) with its byte arrays of commitment and seed.
    private const int DiceCost = 256;

    private readonly LinkedList<(RoomEventMessage Event, long Bytes)> m_Events = new();

    // The last sequence number of an event that is not kept (dropped, or never taken): every later one is.
    private long m_Lost;

    public long Bytes { get; private set; }

    public void Add(RoomEventMessage e)
    {
        long bytes = Cost(e);
        while (m_Events.Count > 0 && Bytes + bytes > maxBytes)
        {
            DropOldest();
        }

        if (bytes > maxBytes || node.Take(creator, bytes) != RoomTake.Taken)
        {
            // Not kept, and the events before it are of no use without it: whoever missed it gets the snapshot.
            Clear();
            m_Lost = Last(e);
            return;
        }

        Bytes += bytes;
        m_Events.AddLast((e, bytes));
    }

    /// <summary>The events after <paramref name="sequence"/>, in order; null when some of them are no longer kept.</summary>
    public RoomEventMessage[]? After(long sequence) =>
        sequence < m_Lost ? null : [.. m_Events.Select(k => k.Event).Where(e => Last(e) > sequence)];

    public void Clear()
    {
        while (m_Events.Count > 0)
        {
            DropOldest();
        }
    }

    private void DropOldest()
    {
        (RoomEventMessage oldest, long bytes) = m_Events.First!.Value;
        m_Events.RemoveFirst();
        Bytes -= bytes;
        node.Give(creator, bytes);
        m_Lost = Math.Max(m_Lost, Last(oldest));
    }

    private static long Last(RoomEventMessage e) => e.Sequence + Math.Max(1, e.Span) - 1;

    private static long Cost(RoomEventMessage e) =>
        HeapCost.ListNode + HeapCost.RoomEvent + HeapCost.Properties(e.Properties) + HeapCost.Text(e.Method) + HeapCost.Value(e.Args)
        + (e.Player is null ? 0 : HeapCost.MemberState + HeapCost.Properties(e.Player.Properties) + HeapCost.Text(e.Player.NickName) + HeapCost.Text(e.Player.UserId))
        + (e.Dice is null ? 0 : DiceCost);
}

namespace Quorve.Server;

/// <summary>
/// The bytes the rooms of this node's silo keep together (properties, players' properties, buffered
/// RPCs, as <see cref="Realtime.Contracts.PropertyValues"/> measures them), held to
/// <see cref="ServiceOptions.MaxNodeRoomBytes"/>. One room's budget bounds that room; this bounds how
/// many full rooms connections can leave behind for their empty-room lifetime.
/// </summary>
/// <remarks>
/// Room grains run on many threads at once, so growth is taken with a compare-and-swap: two rooms
/// growing together never take the node past its budget between them.
/// </remarks>
public sealed class NodeRoomBudget(Microsoft.Extensions.Options.IOptions<ServiceOptions> options)
{
    private long m_Kept;
    private int m_Rooms;

    /// <summary>What the rooms of this silo keep now.</summary>
    public long Kept => Interlocked.Read(ref m_Kept);

    public long Max => options.Value.MaxNodeRoomBytes;

    /// <summary>
    /// Takes <paramref name="bytes"/> for a room when the node has that much left, and some left at
    /// all (so a spent node also takes no new empty room); false, taking nothing, when it has not.
    /// </summary>
    public bool TryTake(long bytes)
    {
        long max = Max;
        long kept = Interlocked.Read(ref m_Kept);
        while (kept < max && kept + bytes <= max)
        {
            long seen = Interlocked.CompareExchange(ref m_Kept, kept + bytes, kept);
            if (seen == kept)
            {
                return true;
            }

            kept = seen;
        }

        return false;
    }

    /// <summary>Gives back what a room no longer keeps.</summary>
    public void Give(long bytes) => Interlocked.Add(ref m_Kept, -bytes);

    /// <summary>Rooms open on this silo now.</summary>
    public int Rooms => Volatile.Read(ref m_Rooms);

    /// <summary>Takes a place for one more open room, while the node holds fewer than <see cref="ServiceOptions.MaxRoomsPerNode"/>.</summary>
    public bool TryTakeRoom()
    {
        int max = options.Value.MaxRoomsPerNode;
        int rooms = Volatile.Read(ref m_Rooms);
        while (rooms < max)
        {
            int seen = Interlocked.CompareExchange(ref m_Rooms, rooms + 1, rooms);
            if (seen == rooms)
            {
                return true;
            }

            rooms = seen;
        }

        return false;
    }

    /// <summary>Gives back the place of a room that closed or went away.</summary>
    public void GiveRoom() => Interlocked.Decrement(ref m_Rooms);
}

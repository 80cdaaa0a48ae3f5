namespace Quorve.Server;

/// <summary>
/// The bytes of heap the rooms of this node's silo keep together (what an open room costs, its members,
/// properties, buffered RPCs and backlog, as <see cref="Grains.HeapCost"/> counts them), held to
/// <see cref="ServiceOptions.MaxNodeRoomBytes"/>. One room's budget bounds that room; this bounds how
/// many full rooms connections can leave behind for their empty-room lifetime.
/// </summary>
public sealed class NodeRoomBudget(Microsoft.Extensions.Options.IOptions<ServiceOptions> options)
{
    private readonly SharedBytes m_Bytes = new(() => options.Value.MaxNodeRoomBytes);
    private int m_Rooms;

    /// <summary>What the rooms of this silo keep now.</summary>
    public long Kept => m_Bytes.Kept;

    public long Max => m_Bytes.Max;

    /// <summary>
    /// Takes <paramref name="bytes"/> for a room when the node has that much left, and some left at
    /// all (so a spent node also takes no new empty room); false, taking nothing, when it has not.
    /// </summary>
    public bool TryTake(long bytes) => m_Bytes.TryTake(bytes);

    /// <summary>Gives back what a room no longer keeps.</summary>
    public void Give(long bytes) => m_Bytes.Give(bytes);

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

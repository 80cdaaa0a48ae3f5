namespace Quorve.Server;

/// <summary>
/// The bytes of heap the rooms of this node's silo keep together (what an open room costs, its members,
/// properties, buffered RPCs and backlog, as <see cref="Grains.HeapCost"/> counts them), held to
/// <see cref="ServiceOptions.MaxNodeRoomBytes"/>. One room's budget bounds that room; this bounds how
/// many full rooms connections can leave behind for their empty-room lifetime.
/// </summary>
/// <remarks>
/// What a room keeps is its creator's to answer for: the rooms one user id created keep together at most
/// <see cref="UserShare"/> of the node, and at most <see cref="ServiceOptions.MaxRoomsPerUser"/> of them stay
/// open with nobody active in them. So a handful of connections cannot spend the node and refuse everyone.
/// </remarks>
public sealed class NodeRoomBudget(Microsoft.Extensions.Options.IOptions<ServiceOptions> options)
{
    private readonly SharedBytes m_Bytes = new(() => options.Value.MaxNodeRoomBytes);
    private readonly Lock m_Gate = new();
    private readonly Dictionary<string, UserRooms> m_Users = new(StringComparer.Ordinal);
    private int m_Rooms;

    private sealed class UserRooms
    {
        public long Bytes { get; set; }

        public int Empty { get; set; }
    }

    /// <summary>
    /// What the rooms one user created may keep together: <see cref="ServiceOptions.MaxUserSharePercent"/> of the
    /// node, and never less than two full rooms with their backlogs, so that a small node still takes a game.
    /// </summary>
    public long UserShare
    {
        get
        {
            ServiceOptions o = options.Value;
            long twoRooms = 2L * (o.MaxRoomBytes + o.MaxRoomBacklogBytes + Grains.HeapCost.Array + Grains.HeapCost.Room);
            return Math.Max(o.MaxNodeRoomBytes * o.MaxUserSharePercent / 100, twoRooms);
        }
    }

    /// <summary>Takes bytes for a room that <paramref name="user"/> created, within that user's share and the node's budget.</summary>
    public RoomTake Take(string user, long bytes)
    {
        lock (m_Gate)
        {
            UserRooms rooms = Of(user);
            if (!m_Bytes.TryTake(bytes))
            {
                Forget(user, rooms);
                return RoomTake.NodeSpent;
            }

            if (rooms.Bytes + bytes > UserShare)
            {
                m_Bytes.Give(bytes);
                Forget(user, rooms);
                return RoomTake.ShareSpent;
            }

            rooms.Bytes += bytes;
            return RoomTake.Taken;
        }
    }

    /// <summary>Gives back what a room that <paramref name="user"/> created no longer keeps.</summary>
    public void Give(string user, long bytes)
    {
        lock (m_Gate)
        {
            UserRooms rooms = Of(user);
            rooms.Bytes -= bytes;
            m_Bytes.Give(bytes);
            Forget(user, rooms);
        }
    }

    /// <summary>
    /// Holds an open room with nobody active in it for its creator; false when the creator holds
    /// <see cref="ServiceOptions.MaxRoomsPerUser"/> such rooms already, and the room should go.
    /// </summary>
    public bool TryHoldEmpty(string user)
    {
        lock (m_Gate)
        {
            UserRooms rooms = Of(user);
            if (rooms.Empty >= options.Value.MaxRoomsPerUser)
            {
                Forget(user, rooms);
                return false;
            }

            rooms.Empty++;
            return true;
        }
    }

    /// <summary>Lets go of a room held by <see cref="TryHoldEmpty"/>: someone is in it again, or it went.</summary>
    public void ReleaseEmpty(string user)
    {
        lock (m_Gate)
        {
            UserRooms rooms = Of(user);
            rooms.Empty--;
            Forget(user, rooms);
        }
    }

    /// <summary>What the rooms <paramref name="user"/> created keep now.</summary>
    public long KeptBy(string user)
    {
        lock (m_Gate)
        {
            return m_Users.TryGetValue(user, out UserRooms? rooms) ? rooms.Bytes : 0;
        }
    }

    private UserRooms Of(string user)
    {
        if (!m_Users.TryGetValue(user, out UserRooms? rooms))
        {
            rooms = new UserRooms();
            m_Users.Add(user, rooms);
        }

        return rooms;
    }

    // A user whose rooms keep nothing is no longer remembered: the table holds only users with rooms.
    private void Forget(string user, UserRooms rooms)
    {
        if (rooms.Bytes == 0 && rooms.Empty == 0)
        {
            m_Users.Remove(user);
        }
    }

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

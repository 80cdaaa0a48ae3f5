using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// What the room keeps, in bytes of the node's heap (<see cref="HeapCost"/>): its properties, its members
/// and their properties, and its buffered RPCs, within its own budget and the node's. The node's budget
/// holds besides what the room costs however little it keeps (<see cref="HeapCost.Room"/>) and its backlog.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>Merges a change into the room's or a player's properties, or says why it may not be kept.</summary>
    private string? Merge(Dictionary<string, object?> target, Dictionary<string, object?> change)
    {
        // The count after the change: its removals free places for its additions.
        int count = target.Count;
        long grows = 0;
        foreach (var (key, value) in change)
        {
            bool had = target.TryGetValue(key, out object? old);
            count += (had, value is not null) switch { (false, true) => 1, (true, false) => -1, _ => 0 };
            grows += HeapCost.Property(key, value) - (had ? HeapCost.Property(key, old) : 0);
        }

        if (count > Limits.MaxPropertiesPerOwner)
        {
            return $"{ErrorCodes.InvalidRequest}: too many properties";
        }

        if (grows > 0 && Grow(grows) is string refused)
        {
            return refused;
        }

        if (grows < 0)
        {
            Shrink(-grows);
        }

        PropertyMerge.Apply(target, change);
        return null;
    }

    private long Budget => options.Value.MaxRoomBytes;

    private string BudgetReason => $"the room keeps at most {Budget} bytes of properties and buffered RPCs; remove some first";

    private string BudgetRefusal => Refusal(ErrorCodes.RoomBudgetSpent, BudgetReason);

    private string NodeBudgetReason => $"the rooms on this node keep at most {nodeBudget.Max} bytes together and that is spent; try again later";

    private string NodeBudgetRefusal => Refusal(ErrorCodes.RoomBudgetSpent, NodeBudgetReason);

    private string ShareReason => $"the rooms one player creates keep at most {nodeBudget.UserShare} bytes of this node together, and that is spent; try again later";

    private string? RefusalOf(RoomTake take) => take switch
    {
        RoomTake.Taken => null,
        RoomTake.ShareSpent => Refusal(ErrorCodes.RoomBudgetSpent, ShareReason),
        _ => NodeBudgetRefusal,
    };

    /// <summary>Keeps <paramref name="bytes"/> more when the room's budget and the node's both have them; else the refusal, and nothing is kept.</summary>
    private string? Grow(long bytes)
    {
        if (m_KeptBytes + bytes > Budget)
        {
            return BudgetRefusal;
        }

        if (RefusalOf(nodeBudget.Take(m_Creator, bytes)) is string refused)
        {
            return refused;
        }

        m_KeptBytes += bytes;
        return null;
    }

    private void Shrink(long bytes)
    {
        m_KeptBytes -= bytes;
        nodeBudget.Give(m_Creator, bytes);
    }

    /// <summary>Gives everything the room keeps back to the node, as it closes or goes away.</summary>
    private void ReleaseKept()
    {
        m_Backlog?.Clear();
        nodeBudget.Give(m_Creator, m_KeptBytes);
        m_KeptBytes = 0;
        ReleaseEmptyHold();
        if (m_HoldsRoomPlace)
        {
            m_HoldsRoomPlace = false;
            nodeBudget.Give(m_Creator, HeapCost.Room);
            nodeBudget.GiveRoom();
        }
    }

    /// <summary>What a member costs the room: its record and texts, and its properties.</summary>
    private static long MemberCost(IReadOnlyDictionary<string, object?> properties) => HeapCost.Member + HeapCost.Properties(properties);

    /// <summary>
    /// What the room would keep after these RPCs (their buffered ones, less the oldest that the count
    /// bound pushes out), and in <paramref name="refusal"/> the refusal when that takes the room over its
    /// budget; such a call is refused whole, so nothing of it is delivered.
    /// </summary>
    private long BufferedKept(RpcCall[] calls, out string? refusal)
    {
        long kept = m_KeptBytes;
        int count = m_Buffered.Count;
        int dropped = 0;
        foreach (RpcCall call in calls)
        {
            if ((RpcTarget)call.Target != RpcTarget.AllBuffered)
            {
                continue;
            }

            if (count >= Limits.BufferedRpcsPerRoom)
            {
                kept -= dropped < m_Buffered.Count ? Cost(m_Buffered[dropped]) : 0;
                dropped++;
            }
            else
            {
                count++;
            }

            kept += Cost(call.Method, call.Args);
        }

        refusal = kept > Budget && kept > m_KeptBytes ? BudgetRefusal : null;
        return kept;
    }

    /// <summary>What keeping a buffered RPC costs: its event, its method and arguments.</summary>
    private static int Cost(string? method, object?[]? args) => HeapCost.RoomEvent + HeapCost.Text(method) + HeapCost.Value(args);

    private static int Cost(RoomEventMessage buffered) => Cost(buffered.Method, buffered.Args);
}

using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// Coming back: a user id whose connection dropped takes its held place again (its actor number, its
/// seat in a closed or full room) within the room's player time to live, and gets the events it missed
/// from the room's backlog. A newer connection of the same user id takes the place from an older one.
/// </summary>
public sealed partial class RoomGrain
{
    public async Task<JoinResult> Rejoin(MemberJoin join, long lastSequence)
    {
        if (m_Settings is null)
        {
            return JoinResult.Refused(ErrorCodes.GameDoesNotExist, $"no room named \"{Name}\"");
        }

        if (m_Members.FirstOrDefault(m => m.UserId == join.UserId) is not Member held)
        {
            return JoinResult.Refused(ErrorCodes.NotInRoom, $"no place of this player is held in room \"{Name}\"");
        }

        if (held.ConnectionId == join.ConnectionId)
        {
            return JoinResult.Refused(ErrorCodes.InvalidRequest, "already in this room");
        }

        if (!held.IsInactive)
        {
            // The older copy of the player is still connected: the newer one takes the place, and the older
            // hears that it has lost its room. No one else hears of a leave: the player is back at once.
            log.LogInformation("room {Room}: actor {Actor} taken over by a newer connection of its user id", Key, held.ActorNumber);
            (INodeObserver node, string older) = (held.Node, held.ConnectionId);
            held.IsInactive = true;
            held.ConnectionId = "";
            m_Plans.Clear();
            await node.RoomLost([older], Key);
        }

        byte[]? missed = m_Backlog?.After(lastSequence);
        // The player's properties in the room are what the room had of it, with anything newer the new
        // connection brings on top: a fresh connection brings little, and the others' view of the seat stays.
        var properties = new Dictionary<string, object?>(held.Properties);
        foreach ((string key, object? value) in join.Properties)
        {
            properties[key] = value;
        }

        JoinResult result = await Admit(join with { Properties = properties }, counted: false);
        return result.ErrorCode != 0 ? result : result with { Missed = missed };
    }
}

using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>Publishing events in the room's order and pushing them to the members' nodes, each member's own copies left out as their targets say.</summary>
public sealed partial class RoomGrain
{
    /// <summary>Sends the event (numbered when it was made) to every active member but one.</summary>
    private RoomEventMessage Publish(RoomEventMessage message, string? skipConnection = null) =>
        PublishAll([message], skipConnection)[0];

    /// <summary>
    /// Sends the events, together, to every active member but one; the <paramref name="sender"/> of RPCs
    /// gets its own copy instead, in which what it need not run is only numbers.
    /// </summary>
    private RoomEventMessage[] PublishAll(RoomEventMessage[] messages, string? skipConnection = null, Member? sender = null)
    {
        foreach (RoomEventMessage message in messages)
        {
            m_Backlog?.Add(message);
        }

        RoomEventMessage[]? own = sender is null ? null : OwnCopy(messages);
        WrittenEvents? written = null;
        foreach (var (via, connections) in PlanWithout(sender?.ConnectionId ?? skipConnection ?? ""))
        {
            if (via.NodeId == here.NodeId)
            {
                here.DeliverLocal(connections, messages);
            }
            else if (own is not null && via.NodeId == sender!.NodeId)
            {
                // The sender's own view rides with the events for the others on its node: one message between nodes, not two.
                via.Node.DeliverRoomEventsWithOwn(connections, written ??= Written(messages), sender.ConnectionId, Written(own));
                own = null;
            }
            else
            {
                via.Node.DeliverRoomEvents(connections, written ??= Written(messages));
            }
        }

        if (own is not null)
        {
            Deliver(sender!, [sender!.ConnectionId], own);
        }

        return messages;
    }

    private (Member Via, string[] Connections)[] PlanWithout(string excluded)
    {
        if (m_Plans.TryGetValue(excluded, out var plan))
        {
            return plan;
        }

        var byNode = new List<(Member Via, List<string> Connections)>();
        foreach (Member m in m_Members)
        {
            if (m.IsInactive || m.ConnectionId == excluded)
            {
                continue;
            }

            int at = byNode.FindIndex(g => g.Via.NodeId == m.NodeId);
            if (at < 0)
            {
                byNode.Add((m, [m.ConnectionId]));
            }
            else
            {
                byNode[at].Connections.Add(m.ConnectionId);
            }
        }

        plan = [.. byNode.Select(g => (g.Via, g.Connections.ToArray()))];
        m_Plans[excluded] = plan;
        return plan;
    }

    private int ActiveCount()
    {
        int active = 0;
        foreach (Member m in m_Members)
        {
            active += m.IsInactive ? 0 : 1;
        }

        return active;
    }

    private void Deliver(Member via, string[] connections, RoomEventMessage[] events)
    {
        if (via.NodeId == here.NodeId)
        {
            here.DeliverLocal(connections, events);
        }
        else
        {
            via.Node.DeliverRoomEvents(connections, Written(events));
        }
    }

    /// <summary>
    /// The events as the wire writes them, once for every node they go to: the node that pushes them then
    /// neither reads a copy of their objects off the cluster's messages nor writes them again.
    /// </summary>
    private static WrittenEvents Written(RoomEventMessage[] events)
    {
        var options = Quorve.Server.RefusingMessagePackProtocol.SerializerOptions;
        return events.Length == 1
            ? new WrittenEvents(MessagePack.MessagePackSerializer.Serialize(events[0], options), Several: false)
            : new WrittenEvents(MessagePack.MessagePackSerializer.Serialize(events, options), Several: true);
    }

    private static bool IsOwnCopySkipped(int target) => (RpcTarget)target is RpcTarget.Others or RpcTarget.All;

    /// <summary>The sender's view of its RPCs: each run of ones it need not run folded into one numbers-only event.</summary>
    private static RoomEventMessage[] OwnCopy(RoomEventMessage[] events)
    {
        int count = 0;
        for (int i = 0; i < events.Length; i++)
        {
            count += !IsOwnCopySkipped(events[i].Target) || i == 0 || !IsOwnCopySkipped(events[i - 1].Target) ? 1 : 0;
        }

        var own = new RoomEventMessage[count];
        int at = -1;
        for (int i = 0; i < events.Length; i++)
        {
            RoomEventMessage e = events[i];
            if (!IsOwnCopySkipped(e.Target))
            {
                own[++at] = e;
            }
            else if (i > 0 && IsOwnCopySkipped(events[i - 1].Target))
            {
                own[at] = own[at] with { Span = own[at].Span + 1 };
            }
            else
            {
                own[++at] = new RoomEventMessage(e.Sequence, (int)RoomEventKind.Skipped, e.ActorNumber, null, null, 0, null, null, e.ServerTime, false, e.IsOpen, e.IsVisible, e.RoomName);
            }
        }

        return own;
    }
}

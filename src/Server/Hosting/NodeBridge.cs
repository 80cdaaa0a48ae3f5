using Microsoft.AspNetCore.SignalR;
using Orleans.Concurrency;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// This node's end of the grains' pushes: observers handed to the grains with each join and
/// subscription, which pass events on to the SignalR connections the node holds. Orleans runs each
/// observer's calls one at a time, so the node keeps several and spreads its connections over them, and
/// a call returns as soon as its pushes are handed over: a connection that does not read makes its own
/// pushes wait (see <see cref="DirectLifetimeManager{THub}"/>), never the observer's next call.
/// </summary>
public sealed class NodeBridge(
    IHubContext<RoomHub> rooms,
    IHubContext<ChatHub> chat,
    HubLifetimeManager<RoomHub> roomConnections,
    IGrainFactory grains,
    Sessions sessions,
    ServiceMetrics metrics,
    RealtimeServerOptions node)
{
    private readonly Voice m_Voice = new((DirectLifetimeManager<RoomHub>)roomConnections, sessions, metrics);

    private readonly Lazy<(Shard Observer, INodeObserver Reference)[]> m_Shards = new(() =>
        [.. Enumerable.Range(0, node.ObserverShards > 0 ? node.ObserverShards : Math.Max(4, Environment.ProcessorCount * 2)).Select(_ =>
        {
            var shard = new Shard(rooms, chat, sessions, new((DirectLifetimeManager<RoomHub>)roomConnections, sessions, metrics));
            return (shard, grains.CreateObjectReference<INodeObserver>(shard));
        })]);

    public string NodeId { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>The reference grains call back on for this connection; made once, lives as long as the node.</summary>
    public INodeObserver ReferenceFor(string connectionId)
    {
        var shards = m_Shards.Value;
        return shards[(int)((uint)StringComparer.Ordinal.GetHashCode(connectionId) % (uint)shards.Length)].Reference;
    }

    /// <summary>
    /// Delivery from a grain that runs in this node's own silo: straight to SignalR, without a trip through
    /// an observer (which Orleans would copy the message for and queue behind a lock).
    /// </summary>
    public void DeliverLocal(string[] connectionIds, RoomEventMessage[] roomEvents) => _ = Shard.SendEvents(rooms.Clients, connectionIds, roomEvents);

    /// <summary>A voice frame from a grain in this node's own silo, straight to SignalR.</summary>
    public void DeliverVoice(string roomKey, string[] connectionIds, int actorNumber, int sequence, byte[] frame) =>
        m_Voice.Deliver(roomKey, connectionIds, actorNumber, sequence, frame);

    public void DeliverLocal(string[] connectionIds, ChatMessage message) =>
        _ = Shard.Send(chat.Clients, connectionIds, HubNames.OnChatMessage, Wire.ToWire(message));

    /// <summary>Tells the connections of this node whose room is gone, and forgets that room for them.</summary>
    public Task TellRoomLost(IEnumerable<string> connectionIds, string roomKey) => Forget(rooms, sessions, connectionIds, roomKey);

    private static Task Forget(IHubContext<RoomHub> rooms, Sessions sessions, IEnumerable<string> connectionIds, string roomKey)
    {
        var lost = new List<string>();
        foreach (string id in connectionIds)
        {
            if (sessions.Find(id) is Session session && session.RoomKey == roomKey)
            {
                session.RoomKey = null;
                lost.Add(id);
            }
        }

        string name = roomKey[(roomKey.IndexOf('/', StringComparison.Ordinal) + 1)..];
        return Task.WhenAll(lost.Select(id => rooms.Clients.Client(id).SendAsync(HubNames.OnRoomLost, name)));
    }

    private sealed class Shard(IHubContext<RoomHub> rooms, IHubContext<ChatHub> chat, Sessions sessions, Voice voice) : INodeObserver
    {
        public Task RoomLost(string[] connectionIds, string roomKey) => Forget(rooms, sessions, connectionIds, roomKey);

        public Task DeliverVoice(string roomKey, string[] connectionIds, int actorNumber, int sequence, Immutable<byte[]> frame)
        {
            voice.Deliver(roomKey, connectionIds, actorNumber, sequence, frame.Value);
            return Task.CompletedTask;
        }

        public Task DeliverRoomEvents(string[] connectionIds, WrittenEvents roomEvents) => SendWritten(rooms.Clients, connectionIds, roomEvents);

        public Task DeliverRoomEventsWithOwn(string[] connectionIds, WrittenEvents roomEvents, string ownConnectionId, WrittenEvents own) =>
            Task.WhenAll(SendWritten(rooms.Clients, connectionIds, roomEvents), SendWritten(rooms.Clients, [ownConnectionId], own));

        /// <summary>Events a room in another node's silo wrote: pushed as they came (<see cref="WrittenEventsWriter"/>).</summary>
        private static Task SendWritten(IHubClients clients, string[] connectionIds, WrittenEvents roomEvents) =>
            Send(clients, connectionIds, roomEvents.Several ? HubNames.OnRoomEvents : HubNames.OnRoomEvent, roomEvents);

        /// <summary>One event as one push, several in one push, in their order; written as they are (<see cref="RoomEventWriter"/>).</summary>
        internal static Task SendEvents(IHubClients clients, string[] connectionIds, RoomEventMessage[] roomEvents) =>
            roomEvents.Length == 1
                ? Send(clients, connectionIds, HubNames.OnRoomEvent, roomEvents[0])
                : Send(clients, connectionIds, HubNames.OnRoomEvents, roomEvents);

        public Task DeliverChat(string[] connectionIds, ChatMessage message) =>
            Send(chat.Clients, connectionIds, HubNames.OnChatMessage, Wire.ToWire(message));

        /// <summary>One push to these connections, serialized once for all of them (see <see cref="DirectLifetimeManager{THub}"/>).</summary>
        internal static Task Send(IHubClients clients, string[] connectionIds, string method, object payload) =>
            clients.Clients(connectionIds).SendAsync(method, payload);
    }

    /// <summary>
    /// Voice frames on their last step: to the connections of this node still in the frame's room (one
    /// that has left since the room planned the push hears nothing of it), each only when its pipe has room.
    /// </summary>
    private sealed class Voice(DirectLifetimeManager<RoomHub> connections, Sessions sessions, ServiceMetrics metrics)
    {
        public void Deliver(string roomKey, string[] connectionIds, int actorNumber, int sequence, byte[] frame)
        {
            IReadOnlyList<string> inRoom = connectionIds;
            for (int i = 0; i < connectionIds.Length; i++)
            {
                if (sessions.Find(connectionIds[i])?.RoomKey != roomKey)
                {
                    inRoom = [.. connectionIds.Where(id => sessions.Find(id)?.RoomKey == roomKey)];
                    break;
                }
            }

            int handed = inRoom.Count == 0 ? 0 : connections.SendLosable(inRoom, HubNames.OnVoice, [actorNumber, sequence, frame]);
            metrics.VoiceRelayed(handed);
            metrics.VoiceDropped(connectionIds.Length - handed);
        }
    }
}

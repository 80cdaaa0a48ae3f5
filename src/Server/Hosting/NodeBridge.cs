using Microsoft.AspNetCore.SignalR;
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
public sealed class NodeBridge(IHubContext<RoomHub> rooms, IHubContext<ChatHub> chat, IGrainFactory grains, Sessions sessions, RealtimeServerOptions node)
{
    private readonly Lazy<(Shard Observer, INodeObserver Reference)[]> m_Shards = new(() =>
        [.. Enumerable.Range(0, node.ObserverShards > 0 ? node.ObserverShards : Math.Max(4, Environment.ProcessorCount * 2)).Select(_ =>
        {
            var shard = new Shard(rooms, chat, sessions);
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

    private sealed class Shard(IHubContext<RoomHub> rooms, IHubContext<ChatHub> chat, Sessions sessions) : INodeObserver
    {
        public Task RoomLost(string[] connectionIds, string roomKey) => Forget(rooms, sessions, connectionIds, roomKey);

        public Task DeliverRoomEvents(string[] connectionIds, RoomEventMessage[] roomEvents) => SendEvents(rooms.Clients, connectionIds, roomEvents);

        /// <summary>One event as one push, several in one push, in their order.</summary>
        internal static Task SendEvents(IHubClients clients, string[] connectionIds, RoomEventMessage[] roomEvents) =>
            roomEvents.Length == 1
                ? Send(clients, connectionIds, HubNames.OnRoomEvent, Wire.ToWire(roomEvents[0]))
                : Send(clients, connectionIds, HubNames.OnRoomEvents, Array.ConvertAll(roomEvents, Wire.ToWire));

        public Task DeliverChat(string[] connectionIds, ChatMessage message) =>
            Send(chat.Clients, connectionIds, HubNames.OnChatMessage, Wire.ToWire(message));

        /// <summary>One push to these connections, serialized once for all of them (see <see cref="DirectLifetimeManager{THub}"/>).</summary>
        internal static Task Send(IHubClients clients, string[] connectionIds, string method, object payload) =>
            clients.Clients(connectionIds).SendAsync(method, payload);
    }
}

using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// This node's end of the grains' pushes: one observer per node, handed to the grains with each join
/// and subscription, which passes events on to the SignalR connections it holds.
/// </summary>
public sealed class NodeBridge(IHubContext<RoomHub> rooms, IHubContext<ChatHub> chat, IGrainFactory grains) : INodeObserver
{
    private INodeObserver? m_Reference;

    public string NodeId { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>The reference grains call back on; made once, lives as long as the node.</summary>
    public INodeObserver Reference => m_Reference ??= grains.CreateObjectReference<INodeObserver>(this);

    public Task DeliverRoomEvent(string[] connectionIds, RoomEventMessage roomEvent)
    {
        RoomEvent wire = Wire.ToWire(roomEvent);
        return rooms.Clients.Clients(connectionIds).SendAsync(HubNames.OnRoomEvent, wire);
    }

    public Task DeliverChat(string[] connectionIds, ChatMessage message) =>
        chat.Clients.Clients(connectionIds).SendAsync(HubNames.OnChatMessage, Wire.ToWire(message));
}

using Orleans.Concurrency;

namespace Quorve.Server.Grains;

/// <summary>
/// The bridge of one service node: grains push room events and chat messages to it for the
/// connections it holds, and it hands them to SignalR. Every call returns once the pushes are handed
/// over, without waiting for any client to read them.
/// </summary>
public interface INodeObserver : IGrainObserver
{
    /// <summary>Room events for these connections, written as the wire has them.</summary>
    [OneWay]
    Task DeliverRoomEvents(string[] connectionIds, WrittenEvents roomEvents);

    /// <summary>
    /// The events for these connections, and the sender's own view of them (<paramref name="own"/>) for
    /// its connection on the same node: one call where the sender is on another node than its room.
    /// </summary>
    [OneWay]
    Task DeliverRoomEventsWithOwn(string[] connectionIds, WrittenEvents roomEvents, string ownConnectionId, WrittenEvents own);

    /// <summary>
    /// A voice frame of the member <paramref name="actorNumber"/> of room <paramref name="roomKey"/>, for
    /// those of these connections still in that room; one whose pipe is full does not get it.
    /// </summary>
    [OneWay]
    Task DeliverVoice(string roomKey, string[] connectionIds, int actorNumber, int sequence, Immutable<byte[]> frame);

    [OneWay]
    Task DeliverChat(string[] connectionIds, ChatMessage message);

    /// <summary>The room these connections were in is gone (its node stopped); they are no longer in it.</summary>
    [OneWay]
    Task RoomLost(string[] connectionIds, string roomKey);
}

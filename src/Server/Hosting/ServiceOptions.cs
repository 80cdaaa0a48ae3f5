using Quorve.Realtime.Contracts;

namespace Quorve.Server;

/// <summary>The service's settings, from the "Service" section of the configuration ("Service:MaxChatMessageLength", ...).</summary>
public sealed class ServiceOptions
{
    /// <summary>512 MB: two thousand rooms at the full room budget.</summary>
    public const long DefaultMaxNodeRoomBytes = 512L * 1024 * 1024;

    /// <summary>The region the service names itself in every Hello reply; one service answers every region a client asks for.</summary>
    public string Region { get; set; } = "local";

    /// <summary>Application ids the service accepts; empty accepts any.</summary>
    public string[] AppIds { get; set; } = [];

    /// <summary>Requests a connection may make per second on average, and in a burst.</summary>
    public int RequestsPerSecond { get; set; } = Limits.RequestsPerSecond;

    public int RequestBurst { get; set; } = Limits.RequestBurst;

    /// <summary>Room names, channel names and application versions.</summary>
    public int MaxNameLength { get; set; } = Limits.MaxNameLength;

    /// <summary>Nicknames and chat user ids.</summary>
    public int MaxNickNameLength { get; set; } = Limits.MaxNickNameLength;

    public int MaxPlayersPerRoom { get; set; } = Limits.MaxPlayersPerRoom;

    public int MaxRpcArgs { get; set; } = Limits.MaxRpcArgs;

    public int MaxRpcPayloadBytes { get; set; } = Limits.MaxRpcPayloadBytes;

    /// <summary>RPCs a client may send in one batch.</summary>
    public int MaxRpcBatch { get; set; } = Limits.MaxRpcBatch;

    public int MaxChatMessageLength { get; set; } = Limits.MaxChatMessageLength;

    /// <summary>Bytes of heap one chat channel's history keeps at most (besides <see cref="Limits.ChatHistory"/> messages); the oldest go first.</summary>
    public int MaxChannelHistoryBytes { get; set; } = 64 * 1024;

    /// <summary>Bytes of heap the chat channels of one node keep in their histories together (<see cref="NodeChatBudget"/>).</summary>
    public long MaxChatBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Seconds a chat channel with no subscriber stays, with its history, before it goes.</summary>
    public int ChatIdleSeconds { get; set; } = 120;

    /// <summary>Chat channels one connection may be subscribed to.</summary>
    public int MaxChannels { get; set; } = Limits.MaxChannels;

    /// <summary>Bytes a room keeps at most: its properties, its players' properties and its buffered RPCs.</summary>
    public int MaxRoomBytes { get; set; } = Limits.MaxRoomBytes;

    /// <summary>Bytes of its latest events a room keeps for members who drop and come back (<c>RoomBacklog</c>); the node's budget holds them too.</summary>
    public int MaxRoomBacklogBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Bytes the rooms of this node's silo keep together, measured as <see cref="MaxRoomBytes"/> is; beyond
    /// it no room is created and none grows (see <see cref="NodeRoomBudget"/>).
    /// </summary>
    public long MaxNodeRoomBytes { get; set; } = DefaultMaxNodeRoomBytes;

    /// <summary>
    /// Rooms open on one node at once, however little they keep: an empty room still costs its grain
    /// (about 22 KB of the process), and connections can leave rooms behind for their empty lifetime.
    /// </summary>
    public int MaxRoomsPerNode { get; set; } = 20_000;

    /// <summary>
    /// Rooms one user id (an anonymous connection is a user of its own) may keep open with nobody active in
    /// them: rooms it created and left, held for a member to come back or for their empty lifetime. A room
    /// beyond them closes as its last active member goes.
    /// </summary>
    public int MaxRoomsPerUser { get; set; } = 4;

    /// <summary>Percent of <see cref="MaxNodeRoomBytes"/> the rooms one user id created may keep together (<see cref="NodeRoomBudget.UserShare"/>).</summary>
    public int MaxUserSharePercent { get; set; } = 1;

    /// <summary>
    /// Seconds an empty room with nobody to come back stays open at most, whatever its options ask: a member
    /// held for its player time to live keeps the room as long as the hold.
    /// </summary>
    public int MaxEmptyRoomSeconds { get; set; } = 30;

    /// <summary>
    /// Bytes a player's properties may cost together: the node keeps them for the connection between rooms,
    /// and a room keeps its members' within its own budget as well.
    /// </summary>
    public int MaxPlayerBytes { get; set; } = Limits.MaxPlayerBytes;

    /// <summary>Bytes of requests one connection may have waiting for its room.</summary>
    public int MaxQueuedBytes { get; set; } = Limits.MaxQueuedBytes;

    /// <summary>Joins a connection may make per second on average, and in a burst.</summary>
    public int JoinsPerSecond { get; set; } = Limits.JoinsPerSecond;

    public int JoinBurst { get; set; } = Limits.JoinBurst;

    /// <summary>Seconds a new connection has to say hello before it is closed.</summary>
    public int HelloTimeoutSeconds { get; set; } = Limits.HelloTimeoutSeconds;

    /// <summary>
    /// Requests refused for its rate that a connection may pile up before it is closed. They are forgiven
    /// at <see cref="RequestsPerSecond"/>, so a burst never closes a connection: only one that keeps sending
    /// at more than twice its rate does (at 100,000 calls a second, within a few milliseconds).
    /// </summary>
    public int FloodRefusals { get; set; } = 3000;

    /// <summary>Bytes one voice frame may hold; a larger one is dropped.</summary>
    public int MaxVoiceFrameBytes { get; set; } = Limits.MaxVoiceFrameBytes;

    /// <summary>
    /// Voice frames a connection may send per second on average, and in a burst; frames beyond are dropped.
    /// A budget of its own: voice spends none of <see cref="RequestsPerSecond"/>, nor requests any of it.
    /// Frames dropped for the rate pile up as <see cref="FloodRefusals"/> do, forgiven at this rate.
    /// </summary>
    public int VoiceFramesPerSecond { get; set; } = Limits.VoiceFramesPerSecond;

    public int VoiceBurst { get; set; } = Limits.VoiceBurst;

    /// <summary>
    /// Client connections the node holds at most; 0: as many as its open-file limit leaves once
    /// <see cref="ReservedFiles"/> are kept. A connection past it is closed as it comes, where one more open
    /// file would have failed whatever needed it next, the runtime among them.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// Open files kept below the limit when the node bounds its connections by it: for the node's own files
    /// and sockets (a node holding 19,800 clients had about 270) and the connections still being made
    /// (WebSocket handshakes, probes).
    /// </summary>
    public int ReservedFiles { get; set; } = 2048;

    /// <summary>Days a name stays held by its installation without a Hello under it; after that another may claim it.</summary>
    public int NameHoldDays { get; set; } = 30;

    /// <summary>
    /// Whether a Hello without an installation key is served, under a random user id: for tools, benches and
    /// tests. Off, every connection is a player who holds the name they give.
    /// </summary>
    public bool AllowAnonymous { get; set; }

    /// <summary>Why the settings cannot be used, or null when they can.</summary>
    public string? Problem() =>
        new[]
        {
            RequestsPerSecond, RequestBurst, MaxNameLength, MaxNickNameLength, MaxPlayersPerRoom, MaxRpcArgs, MaxRpcPayloadBytes, MaxRpcBatch,
            MaxChatMessageLength, MaxChannels, MaxRoomBytes, MaxQueuedBytes, JoinsPerSecond, JoinBurst, HelloTimeoutSeconds, MaxRoomsPerNode,
            FloodRefusals, MaxPlayerBytes, MaxVoiceFrameBytes, VoiceFramesPerSecond, VoiceBurst, NameHoldDays, MaxRoomBacklogBytes,
            MaxChannelHistoryBytes, ChatIdleSeconds, MaxRoomsPerUser, MaxEmptyRoomSeconds, ReservedFiles,
        }.Any(v => v <= 0) || MaxConnections < 0 || MaxUserSharePercent is <= 0 or > 100 || MaxNodeRoomBytes <= 0 || MaxChatBytes <= 0
            ? "every Service bound must be a positive number"
            : string.IsNullOrWhiteSpace(Region)
                ? "Service:Region must name the region"
                : null;
}

using MessagePack;

namespace Quorve.Realtime.Contracts;

/// <summary>How an RPC is delivered to the members of a room.</summary>
public enum RpcTarget
{
    /// <summary>Every other member; the sender runs nothing.</summary>
    Others = 0,

    /// <summary>Every member; the sender gets its own copy at once, the others through the server.</summary>
    All = 1,

    /// <summary>Every member, the sender included, in the order the server saw them.</summary>
    AllViaServer = 2,

    /// <summary>As <see cref="AllViaServer"/>, and kept for members who join later.</summary>
    AllBuffered = 3,
}

/// <summary>What the service answers a connection's hello.</summary>
[MessagePackObject]
public sealed class HelloReply
{
    [Key(0)]
    public string UserId { get; set; } = "";

    [Key(1)]
    public double ServerTime { get; set; }

    /// <summary>The region the service names itself (its setting <c>Service:Region</c>).</summary>
    [Key(2)]
    public string Region { get; set; } = "";
}

/// <summary>The options of a room being created.</summary>
[MessagePackObject]
public sealed class RoomOptionsDto
{
    [Key(0)]
    public int MaxPlayers { get; set; }

    [Key(1)]
    public bool IsVisible { get; set; } = true;

    [Key(2)]
    public bool IsOpen { get; set; } = true;

    [Key(3)]
    public Dictionary<string, object?> CustomProperties { get; set; } = [];

    /// <summary>The room properties that random matchmaking may filter on.</summary>
    [Key(4)]
    public string[] PropertiesListedInLobby { get; set; } = [];

    /// <summary>Milliseconds an inactive member keeps its place; 0 leaves at once.</summary>
    [Key(5)]
    public int PlayerTtlMs { get; set; }

    /// <summary>Milliseconds an empty room lives on.</summary>
    [Key(6)]
    public int EmptyRoomTtlMs { get; set; }

    [Key(7)]
    public bool PublishUserId { get; set; }
}

/// <summary>A member of a room as the others see it.</summary>
[MessagePackObject]
public sealed class PlayerDto
{
    [Key(0)]
    public int ActorNumber { get; set; }

    [Key(1)]
    public string NickName { get; set; } = "";

    /// <summary>Empty unless the room publishes user ids.</summary>
    [Key(2)]
    public string UserId { get; set; } = "";

    [Key(3)]
    public Dictionary<string, object?> Properties { get; set; } = [];

    [Key(4)]
    public bool IsInactive { get; set; }
}

/// <summary>The whole room, sent to a member when it joins.</summary>
[MessagePackObject]
public sealed class RoomSnapshot
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public int MaxPlayers { get; set; }

    [Key(2)]
    public bool IsOpen { get; set; }

    [Key(3)]
    public bool IsVisible { get; set; }

    [Key(4)]
    public Dictionary<string, object?> Properties { get; set; } = [];

    [Key(5)]
    public PlayerDto[] Players { get; set; } = [];

    [Key(6)]
    public int LocalActorNumber { get; set; }

    [Key(7)]
    public int MasterActorNumber { get; set; }

    /// <summary>The sequence number of the last event before this snapshot; later events follow it.</summary>
    [Key(8)]
    public long Sequence { get; set; }

    [Key(9)]
    public double ServerTime { get; set; }

    [Key(10)]
    public string[] PropertiesListedInLobby { get; set; } = [];

    /// <summary>The RPCs kept for members who join later, in their order; delivered after the join.</summary>
    [Key(11)]
    public RoomEvent[] Buffered { get; set; } = [];

    /// <summary>The scene the master client last loaded for the room; null before it loaded one.</summary>
    [Key(12)]
    public int? Scene { get; set; }

    /// <summary>The room's dice round: its number, the commitment to its seed and the rolls it has made so far.</summary>
    [Key(13)]
    public DiceDto? Dice { get; set; }

    /// <summary>
    /// For a member coming back (<c>RejoinRoom</c>): the events after the last one it saw, in order, when the
    /// room still keeps them all; null when it does not, and the snapshot is all there is.
    /// </summary>
    [Key(14)]
    public RoomEvent[]? Missed { get; set; }
}

/// <summary>An RPC a client sends to its room.</summary>
[MessagePackObject]
public sealed class RpcRequest
{
    [Key(0)]
    public int ViewId { get; set; }

    [Key(1)]
    public string Method { get; set; } = "";

    /// <summary>Travels as a number: the hub protocol would otherwise spell every enum out as text.</summary>
    [Key(2)]
    public int TargetCode { get; set; }

    [IgnoreMember]
    public RpcTarget Target
    {
        get => (RpcTarget)TargetCode;
        set => TargetCode = (int)value;
    }

    [Key(3)]
    public object?[] Args { get; set; } = [];
}

public enum RoomEventKind
{
    PlayerEntered = 0,
    PlayerLeft = 1,
    RoomProperties = 2,
    PlayerProperties = 3,
    MasterChanged = 4,
    Rpc = 5,
    Flags = 6,

    /// <summary>Numbers that went to events not meant for this member (its own RPCs to the others); nothing to run.</summary>
    Skipped = 7,

    /// <summary>A member took another nickname: <see cref="RoomEvent.Player"/> holds its actor number and the new name.</summary>
    NickName = 8,

    /// <summary>The master client loaded a scene for the room: <see cref="RoomEvent.Scene"/>.</summary>
    Scene = 9,

    /// <summary>The room rolled its dice for the member <see cref="RoomEvent.ActorNumber"/>, who asked: <see cref="RoomEvent.Dice"/>.</summary>
    Dice = 10,

    /// <summary>A new dice round: <see cref="RoomEvent.Dice"/> holds its number and the commitment to its seed.</summary>
    DiceCommitted = 11,

    /// <summary>A dice round ended: <see cref="RoomEvent.Dice"/> holds its number, its seed and how many rolls it made.</summary>
    DiceRevealed = 12,
}

/// <summary>
/// One thing that happened in a room, in the room's order. The server stamps the sender and the
/// server time; a client reorders by <see cref="Sequence"/> if the network hands it events out of turn.
/// </summary>
[MessagePackObject]
public sealed class RoomEvent
{
    [Key(0)]
    public long Sequence { get; set; }

    /// <summary>Travels as a number, as <see cref="RpcRequest.TargetCode"/> does.</summary>
    [Key(1)]
    public int KindCode { get; set; }

    [IgnoreMember]
    public RoomEventKind Kind
    {
        get => (RoomEventKind)KindCode;
        set => KindCode = (int)value;
    }

    /// <summary>The player the event is about, or the sender of an RPC.</summary>
    [Key(2)]
    public int ActorNumber { get; set; }

    [Key(3)]
    public PlayerDto? Player { get; set; }

    [Key(4)]
    public Dictionary<string, object?>? Properties { get; set; }

    [Key(5)]
    public int ViewId { get; set; }

    [Key(6)]
    public string? Method { get; set; }

    [Key(7)]
    public object?[]? Args { get; set; }

    [Key(8)]
    public double ServerTime { get; set; }

    /// <summary>For a player who left: whether it stays as an inactive member.</summary>
    [Key(9)]
    public bool Inactive { get; set; }

    [Key(10)]
    public bool IsOpen { get; set; }

    [Key(11)]
    public bool IsVisible { get; set; }

    [Key(12)]
    public string RoomName { get; set; } = "";

    /// <summary>For an RPC, its delivery mode: the sender's own copy of "Others" and "All" is only a place in the order.</summary>
    [Key(13)]
    public int TargetCode { get; set; }

    [IgnoreMember]
    public RpcTarget Target
    {
        get => (RpcTarget)TargetCode;
        set => TargetCode = (int)value;
    }

    /// <summary>How many of the room's numbers the event takes, from <see cref="Sequence"/> on; more than one only for <see cref="RoomEventKind.Skipped"/>.</summary>
    [Key(14)]
    public int Span { get; set; } = 1;

    /// <summary>For <see cref="RoomEventKind.Scene"/>, the scene's number.</summary>
    [Key(15)]
    public int Scene { get; set; }

    /// <summary>For the dice events, the roll, the new round or the revealed seed.</summary>
    [Key(16)]
    public DiceDto? Dice { get; set; }
}

/// <summary>A message of a chat channel, stamped by the service with the sender's user id.</summary>
[MessagePackObject]
public sealed class ChatMessageDto
{
    [Key(0)]
    public string Channel { get; set; } = "";

    [Key(1)]
    public string Sender { get; set; } = "";

    [Key(2)]
    public string Message { get; set; } = "";

    [Key(3)]
    public long Id { get; set; }
}

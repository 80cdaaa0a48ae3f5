namespace Quorve.Server.Grains;

/// <summary>A connection asking to join a room: who it is, the player properties it brings, and which node delivers to it.</summary>
[GenerateSerializer]
[Immutable]
public sealed record MemberJoin(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string UserId,
    [property: Id(2)] string NickName,
    [property: Id(3)] INodeObserver Node,
    [property: Id(4)] string NodeId,
    [property: Id(5)] Dictionary<string, object?> Properties);

/// <summary>The options a room is created with, already checked by the hub.</summary>
[GenerateSerializer]
[Immutable]
public sealed record RoomSettings(
    [property: Id(0)] int MaxPlayers,
    [property: Id(1)] bool IsVisible,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] Dictionary<string, object?> Properties,
    [property: Id(4)] string[] Listed,
    [property: Id(5)] int PlayerTtlMs,
    [property: Id(6)] int EmptyRoomTtlMs,
    [property: Id(7)] bool PublishUserId);

[GenerateSerializer]
[Immutable]
public sealed record MemberState(
    [property: Id(0)] int ActorNumber,
    [property: Id(1)] string NickName,
    [property: Id(2)] string UserId,
    [property: Id(3)] Dictionary<string, object?> Properties,
    [property: Id(4)] bool IsInactive);

/// <summary>One event of a room, in the room's order.</summary>
[GenerateSerializer]
[Immutable]
public sealed record RoomEventMessage(
    [property: Id(0)] long Sequence,
    [property: Id(1)] int Kind,
    [property: Id(2)] int ActorNumber,
    [property: Id(3)] MemberState? Player,
    [property: Id(4)] Dictionary<string, object?>? Properties,
    [property: Id(5)] int ViewId,
    [property: Id(6)] string? Method,
    [property: Id(7)] object?[]? Args,
    [property: Id(8)] double ServerTime,
    [property: Id(9)] bool Inactive,
    [property: Id(10)] bool IsOpen,
    [property: Id(11)] bool IsVisible,
    [property: Id(12)] string RoomName,
    [property: Id(13)] int Target = 0,
    [property: Id(14)] int Span = 1,
    [property: Id(15)] int Scene = 0,
    [property: Id(16)] DiceInfo? Dice = null);

/// <summary>A roll of the room's dice, a new dice round with its commitment, or an ended one with its seed.</summary>
[GenerateSerializer]
[Immutable]
public sealed record DiceInfo(
    [property: Id(0)] int Round,
    [property: Id(1)] long Index,
    [property: Id(2)] int Value,
    [property: Id(3)] byte[]? Commitment,
    [property: Id(4)] byte[]? Seed,
    [property: Id(5)] int By = 0);

/// <summary>A join's answer: an error code and text, or the room as the new member sees it.</summary>
[GenerateSerializer]
[Immutable]
public sealed record JoinResult(
    [property: Id(0)] int ErrorCode,
    [property: Id(1)] string Error,
    [property: Id(2)] string RoomName,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] Dictionary<string, object?> Properties,
    [property: Id(7)] MemberState[] Players,
    [property: Id(8)] int LocalActorNumber,
    [property: Id(9)] int MasterActorNumber,
    [property: Id(10)] long Sequence,
    [property: Id(11)] double ServerTime,
    [property: Id(12)] string[] Listed,
    [property: Id(13)] RoomEventMessage[] Buffered,
    [property: Id(14)] int? Scene,
    [property: Id(15)] DiceInfo? Dice = null,
    [property: Id(16)] byte[]? Missed = null)
{
    public static JoinResult Refused(int code, string error) =>
        new(code, error, "", 0, false, false, [], [], 0, 0, 0, 0, [], [], null);
}

/// <summary>
/// What the lobby keeps of a room for random matchmaking. <see cref="Seats"/> counts every member, inactive
/// ones too: a place an inactive member keeps is not free, and the room refuses a join beyond its maximum.
/// </summary>
[GenerateSerializer]
[Immutable]
public sealed record RoomSummary(
    [property: Id(0)] string Key,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] int Seats,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible,
    [property: Id(5)] Dictionary<string, object?> Listed,
    [property: Id(6)] long CreatedTicks)
{
    /// <summary>Whether a random join may land in the room: open, visible, and a seat free.</summary>
    public bool Findable => IsOpen && IsVisible && (MaxPlayers == 0 || Seats < MaxPlayers);

    /// <summary>Whether the lobby would match the room as it does this one: same seats, flags and listed values.</summary>
    public bool SameForLobby(RoomSummary other) =>
        Seats == other.Seats && MaxPlayers == other.MaxPlayers && IsOpen == other.IsOpen && IsVisible == other.IsVisible
        && Listed.Count == other.Listed.Count
        && Listed.All(p => other.Listed.TryGetValue(p.Key, out object? value) && Realtime.Contracts.PropertyValues.Same(p.Value, value));
}

[GenerateSerializer]
[Immutable]
public sealed record ChatMessage(
    [property: Id(0)] string Channel,
    [property: Id(1)] string Sender,
    [property: Id(2)] string Text,
    [property: Id(3)] long Id);

/// <summary>An RPC on its way to its room; immutable, so a call inside one silo passes it without a copy.</summary>
[GenerateSerializer]
[Immutable]
public sealed record RpcCall(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] int ViewId,
    [property: Id(2)] string Method,
    [property: Id(3)] int Target,
    [property: Id(4)] object?[] Args);

/// <summary>
/// A node's count of players online (its greeted room connections), in the order the node made its
/// reports, and how long the count holds unless a newer report replaces it.
/// </summary>
[GenerateSerializer]
[Immutable]
public sealed record PlayersReport(
    [property: Id(0)] SiloAddress Node,
    [property: Id(1)] long Sequence,
    [property: Id(2)] int Players,
    [property: Id(3)] TimeSpan HeldFor);

using Orleans.Concurrency;

namespace Quorve.Server.Grains;

/// <summary>
/// One room, keyed by "version/name". It owns membership, actor numbers, the master client, the
/// room's flags and properties, and the order of its events. Every call names the calling connection,
/// and a connection that is not a member may do nothing but join.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Creates the room with this connection as its first member; refused if it exists.</summary>
    Task<JoinResult> Create(MemberJoin member, RoomSettings settings);

    /// <summary>Joins the room; with settings, creates it first when it does not exist.</summary>
    Task<JoinResult> Join(MemberJoin member, RoomSettings? createWith);

    /// <summary>
    /// Joins the room for a random search, which found it in the lobby: refused when the room no longer
    /// matches what the search expects (the lobby hears of a change only after the room made it).
    /// </summary>
    Task<JoinResult> JoinFound(MemberJoin member, Dictionary<string, object?> expected, int expectedMaxPlayers);

    Task Leave(string connectionId, bool becomeInactive);

    /// <summary>
    /// Takes back the place the caller's user id holds in the room (inactive within its time to live, or
    /// still held by an older connection, which loses it), also in a closed or full room; with the events
    /// after <paramref name="lastSequence"/> when the room still keeps them all.
    /// </summary>
    Task<JoinResult> Rejoin(MemberJoin member, long lastSequence);

    /// <summary>Merges room properties; null when done, else the reason it was refused.</summary>
    Task<string?> SetRoomProperties(string connectionId, Dictionary<string, object?> properties);

    /// <summary>Merges the calling member's own properties.</summary>
    Task<string?> SetPlayerProperties(string connectionId, Dictionary<string, object?> properties);

    /// <summary>The calling member takes another nickname; the members hear it.</summary>
    Task<string?> SetNickName(string connectionId, string nickName);

    /// <summary>The master client loads a scene for the room; members who join later load it too.</summary>
    Task<string?> SetScene(string connectionId, int scene);

    /// <summary>Rolls the room's dice for the calling member; every member hears the roll in the room's order.</summary>
    Task<string?> RollDice(string connectionId);

    /// <summary>Rolls the room's dice for a member who is away (inactive), asked by the calling member, or for a computer seat, asked by the master; the roll names both.</summary>
    Task<string?> RollDiceFor(string connectionId, int actor);

    /// <summary>
    /// The master client fills <paramref name="count"/> empty seats with computer seats: actor numbers with no
    /// connection, published under the room's own key "#computerSeats", whose dice only the master may ask for.
    /// Refused to another member, for more seats than are free, and in a closed room.
    /// </summary>
    Task<string?> SeatComputers(string connectionId, int count);

    /// <summary>The master client ends the dice round: its seed goes to every member, and the next round is committed.</summary>
    Task<string?> RevealDice(string connectionId);

    /// <summary>Only the master client may close or hide the room.</summary>
    Task<string?> SetFlags(string connectionId, bool? isOpen, bool? isVisible);

    /// <summary>Several RPCs of one member at once, published in their order and delivered together.</summary>
    ValueTask<string?> SendRpcs(RpcCall[] calls);

    /// <summary>
    /// Hands a voice frame of the calling member, stamped with its actor number, to the room's other
    /// active members, apart from the room's events: not numbered, not kept, and not held behind the
    /// room's other calls (it interleaves with them). A frame of a connection that is not an active
    /// member goes nowhere.
    /// </summary>
    [OneWay]
    [AlwaysInterleave]
    Task Voice(string connectionId, int sequence, Immutable<byte[]> frame);

    /// <summary>Whether the connection is an active member; false also when the room is gone (a fresh, empty activation).</summary>
    Task<bool> HasMember(string connectionId);

    /// <summary>The node whose silo holds this room, for operators and tests.</summary>
    Task<string> Silo();
}

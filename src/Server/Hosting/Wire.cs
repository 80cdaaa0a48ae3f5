/*
 * Copies grain messages field by field into new contract records, keeping no state. Room events
 * and join snapshots are the composite conversions, and they build their nested players and dice
 * through the smaller overloads. A field added to a contract record stays at its default on the
 * wire until it is assigned here too.
 */
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>Grain messages into the wire records the clients read.</summary>
internal static class Wire
{
    public static PlayerDto ToWire(MemberState m) => new()
    {
        ActorNumber = m.ActorNumber,
        NickName = m.NickName,
        UserId = m.UserId,
        Properties = m.Properties,
        IsInactive = m.IsInactive,
    };

    /// <summary>
    /// Kind and Target are cast with no range check, so the numbers on the grain side and in the
    /// contracts must stay aligned. Player is tested for null here because its overload reads the
    /// member at once; the dice overload does that test itself.
    /// </summary>
    public static RoomEvent ToWire(RoomEventMessage e) => new()
    {
        Sequence = e.Sequence,
        Kind = (RoomEventKind)e.Kind,
        ActorNumber = e.ActorNumber,
        Player = e.Player is null ? null : ToWire(e.Player),
        Properties = e.Properties,
        ViewId = e.ViewId,
        Method = e.Method,
        Args = e.Args,
        ServerTime = e.ServerTime,
        Inactive = e.Inactive,
        IsOpen = e.IsOpen,
        IsVisible = e.IsVisible,
        RoomName = e.RoomName,
        Target = (RpcTarget)e.Target,
        Span = e.Span,
        Scene = e.Scene,
        Dice = ToWire(e.Dice),
    };

    /// <summary>
    /// Players and Buffered are converted in their given order. A null Missed stays null, while
    /// bytes that cannot be deserialized throw and fail the whole snapshot.
    /// </summary>
    public static RoomSnapshot ToWire(JoinResult r) => new()
    {
        Name = r.RoomName,
        MaxPlayers = r.MaxPlayers,
        IsOpen = r.IsOpen,
        IsVisible = r.IsVisible,
        Properties = r.Properties,
        Players = [.. r.Players.Select(ToWire)],
        LocalActorNumber = r.LocalActorNumber,
        MasterActorNumber = r.MasterActorNumber,
        Sequence = r.Sequence,
        ServerTime = r.ServerTime,
        PropertiesListedInLobby = r.Listed,
        Buffered = [.. r.Buffered.Select(ToWire)],
        Scene = r.Scene,
        Dice = ToWire(r.Dice),
        // Kept as the wire writes them, and read back as a client reads them.
        Missed = r.Missed is null ? null : MessagePack.MessagePackSerializer.Deserialize<RoomEvent[]>(r.Missed, RefusingMessagePackProtocol.SerializerOptions),
    };

    /// <summary>
    /// Null in gives null out, so events and snapshots without dice pass their field unchecked.
    /// </summary>
    public static DiceDto? ToWire(DiceInfo? d) => d is null ? null : new()
    {
        Round = d.Round,
        Index = d.Index,
        Value = d.Value,
        Commitment = d.Commitment,
        Seed = d.Seed,
        By = d.By,
    };

    /// <summary>A channel grain names its messages' channel plainly; the application version stays in its key (<see cref="ChatKeys"/>).</summary>
    public static ChatMessageDto ToWire(ChatMessage m) => new()
    {
        Channel = m.Channel,
        Sender = m.Sender,
        Message = m.Text,
        Id = m.Id,
    };
}

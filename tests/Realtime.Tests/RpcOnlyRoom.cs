/*
 * Implements the room grain with SendRpcs left open: a derived test room decides how a batch of
 * RPCs is answered, and the other methods throw NotSupportedException. A test that strays beyond
 * RPCs thus fails at the call and does not go on with a made-up result.
 */
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>A stand-in room for the outbox tests, which only ever send it RPCs.</summary>
internal abstract class RpcOnlyRoom : IRoomGrain
{
    /// <summary>
    /// Abstract, so a derived room must give its own answer to a batch, which may be null.
    /// </summary>
    public abstract ValueTask<string?> SendRpcs(RpcCall[] calls);

    /// <summary>
    /// Neither this method nor those below are async, so the exception leaves the call itself and
    /// not a returned task. A method added to IRoomGrain without a default body must be added here
    /// too, or the class stops compiling.
    /// </summary>
    public Task<JoinResult> Create(MemberJoin member, RoomSettings settings) => throw new NotSupportedException();

    public Task<JoinResult> Join(MemberJoin member, RoomSettings? createWith) => throw new NotSupportedException();

    public Task<JoinResult> JoinFound(MemberJoin member, Dictionary<string, object?> expected, int expectedMaxPlayers) => throw new NotSupportedException();

    public Task Leave(string connectionId, bool becomeInactive) => throw new NotSupportedException();

    public Task<string?> SetRoomProperties(string connectionId, Dictionary<string, object?> properties) => throw new NotSupportedException();

    public Task<string?> RollDice(string connectionId) => throw new NotSupportedException();

    public Task<string?> RollDiceFor(string connectionId, int actor) => throw new NotSupportedException();

    public Task<string?> SeatComputers(string connectionId, int count) => throw new NotSupportedException();

    public Task<JoinResult> Rejoin(MemberJoin member, long lastSequence) => throw new NotSupportedException();

    public Task<string?> RevealDice(string connectionId) => throw new NotSupportedException();

    public Task<string?> SetPlayerProperties(string connectionId, Dictionary<string, object?> properties) => throw new NotSupportedException();

    public Task<string?> SetNickName(string connectionId, string nickName) => throw new NotSupportedException();

    public Task<string?> SetScene(string connectionId, int scene) => throw new NotSupportedException();

    public Task<string?> SetFlags(string connectionId, bool? isOpen, bool? isVisible) => throw new NotSupportedException();

    public Task Voice(string connectionId, int sequence, Orleans.Concurrency.Immutable<byte[]> frame) => throw new NotSupportedException();

    public Task<bool> HasMember(string connectionId) => throw new NotSupportedException();

    public Task<string> Silo() => throw new NotSupportedException();
}

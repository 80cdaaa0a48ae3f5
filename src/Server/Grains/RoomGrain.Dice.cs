using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// The room's dice. A roll is an event of the room like any other, in its order, stamped with the
/// member who asked and the server time: what a member does with a roll out of its turn is the game's
/// business, and every member sees the same rolls in the same place.
/// </summary>
public sealed partial class RoomGrain
{
    public Task<string?> RollDice(string connectionId)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refuse(ErrorCodes.NotInRoom, "not a member of this room");
        }

        Publish(DiceEvent(RoomEventKind.Dice, member.ActorNumber, m_Dice.Roll()));
        return Task.FromResult<string?>(null);
    }

    public Task<string?> RollDiceFor(string connectionId, int actor)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refuse(ErrorCodes.NotInRoom, "not a member of this room");
        }

        // Only for a member who is away (a player here rolls for itself), or by the master for a computer
        // seat. Who may play an away seat is the game's business.
        if (m_Members.FirstOrDefault(m => m.ActorNumber == actor) is not { IsInactive: true } && !RollsForComputer(member, actor))
        {
            return m_ComputerSeats.Contains(actor)
                ? Refuse(ErrorCodes.NotMaster, $"only the master client rolls for computer seat {actor}")
                : Refuse(ErrorCodes.InvalidRequest, $"actor {actor} is not away from this room");
        }

        Publish(DiceEvent(RoomEventKind.Dice, actor, m_Dice.Roll() with { By = member.ActorNumber }));
        return Task.FromResult<string?>(null);
    }

    public Task<string?> RevealDice(string connectionId)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refuse(ErrorCodes.NotInRoom, "not a member of this room");
        }

        // Ending a round shows its seed, which foretells nothing once the next round is committed; it is
        // still the master's to say, so a member cannot break the rounds up as it likes.
        if (member.ActorNumber != m_Master)
        {
            return Refuse(ErrorCodes.NotMaster, "only the master client ends a dice round");
        }

        (DiceInfo revealed, DiceInfo next) = m_Dice.Reveal();
        Publish(DiceEvent(RoomEventKind.DiceRevealed, member.ActorNumber, revealed));
        Publish(DiceEvent(RoomEventKind.DiceCommitted, member.ActorNumber, next));
        return Task.FromResult<string?>(null);
    }

    private RoomEventMessage DiceEvent(RoomEventKind kind, int actor, DiceInfo dice) =>
        new(++m_Sequence, (int)kind, actor, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name, Dice: dice);
}

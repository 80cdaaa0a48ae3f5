using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// What this phone saw of its room's dice: the commitment of each round before its first roll, the
/// rolls in the room's order, and at a round's end the check of every roll seen against the revealed
/// seed (<see cref="TableDice"/>). Every commitment, roll and seed goes into the log in a form the
/// dice check tool reads back.
/// </summary>
public sealed class RoomDiceLedger(Log log)
{
    // A flood of rolls is bounded by the service's request rate; the ledger keeps a round's first ones.
    public const int MaxRollsKept = 100_000;

    private readonly List<DiceRoll> m_Rolls = [];
    private int m_Round;
    private byte[]? m_Commitment;

    /// <summary>A room joined: its dice round as the snapshot has it (rolls made before the join are not this phone's to check).</summary>
    public void Joined(string room, DiceDto? dice)
    {
        m_Rolls.Clear();
        m_Round = 0;
        m_Commitment = null;
        if (dice is not null)
        {
            Committed(room, dice);
        }
    }

    /// <summary>The round this phone holds a commitment for, as a snapshot would tell it; null before one.</summary>
    public DiceDto? Current => m_Commitment is null ? null : new DiceDto { Round = m_Round, Commitment = m_Commitment };

    public void Committed(string room, DiceDto dice)
    {
        m_Rolls.Clear();
        m_Round = dice.Round;
        m_Commitment = dice.Commitment;
        log.Info($"dice: room {room} round {dice.Round} commitment {Hex(dice.Commitment)}");
    }

    /// <summary>A roll of the room, or null when it belongs to no round this phone holds a commitment for.</summary>
    public DiceRoll? Rolled(string room, int actor, double serverTime, DiceDto dice)
    {
        if (dice.Round != m_Round || dice.Value is < 1 or > TableDice.Faces || dice.Index < 1)
        {
            log.Warn($"dice: room {room} sent a roll of round {dice.Round} ({dice.Value}) while round {m_Round} is committed; ignored");
            return null;
        }

        var roll = new DiceRoll(actor, dice.Round, dice.Index, dice.Value, serverTime, dice.By);
        if (m_Rolls.Count < MaxRollsKept)
        {
            m_Rolls.Add(roll);
        }

        log.Info($"dice: room {room} round {dice.Round} roll {dice.Index} = {dice.Value} for actor {actor}");
        return roll;
    }

    /// <summary>The round's seed came: every roll seen is checked, and the check is logged.</summary>
    public DiceRoundCheck? Revealed(string room, DiceDto dice)
    {
        if (dice.Round != m_Round || dice.Seed is not byte[] seed)
        {
            log.Warn($"dice: room {room} revealed round {dice.Round} while round {m_Round} is committed; ignored");
            return null;
        }

        bool committed = m_Commitment is byte[] commitment && TableDice.Commits(seed, commitment);
        List<DiceRoll> wrong = [.. m_Rolls.Where(r => TableDice.Roll(seed, r.Index) != r.Value)];

        var check = new DiceRoundCheck(dice.Round, committed, m_Rolls.Count, wrong);
        log.Info($"dice: room {room} round {dice.Round} seed {Hex(seed)}");
        if (!committed)
        {
            log.Warn($"dice: room {room} round {dice.Round}: the seed does not match its commitment {Hex(m_Commitment)}");
        }

        foreach (DiceRoll r in wrong)
        {
            log.Warn($"dice: room {room} round {r.Round} roll {r.Index} was {r.Value}; the seed gives {TableDice.Roll(seed, r.Index)}");
        }

        log.Info(check.AllMatch
            ? $"dice: room {room} round {dice.Round}: all {check.RollsSeen} rolls match the seed"
            : $"dice: room {room} round {dice.Round}: {wrong.Count} of {check.RollsSeen} rolls do not match, commitment {(committed ? "matches" : "does not match")}");
        m_Rolls.Clear();
        return check;
    }

    private static string Hex(byte[]? bytes) => bytes is null ? "(none)" : Convert.ToHexString(bytes).ToLowerInvariant();
}

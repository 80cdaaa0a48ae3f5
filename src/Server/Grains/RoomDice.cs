using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// A room's dice: the secret seed of the round in play, the commitment every member holds to it, and
/// how many rolls the round has made (<see cref="TableDice"/>). The seed leaves the room only when its
/// round ends, and then the next round is committed at once.
/// </summary>
internal sealed class RoomDice
{
    private byte[] m_Seed = TableDice.NewSeed();

    public int Round { get; private set; } = 1;

    public long Rolls { get; private set; }

    public DiceInfo Committed => new(Round, Rolls, 0, TableDice.Commitment(m_Seed), null);

    /// <summary>The round's next roll.</summary>
    public DiceInfo Roll()
    {
        Rolls++;
        return new DiceInfo(Round, Rolls, TableDice.Roll(m_Seed, Rolls), null, null);
    }

    /// <summary>Ends the round: its seed, and the commitment of the round that follows.</summary>
    public (DiceInfo Revealed, DiceInfo Next) Reveal()
    {
        var revealed = new DiceInfo(Round, Rolls, 0, TableDice.Commitment(m_Seed), m_Seed);
        m_Seed = TableDice.NewSeed();
        Round++;
        Rolls = 0;
        return (revealed, Committed);
    }
}

using MessagePack;

namespace Quorve.Realtime.Contracts;

/// <summary>
/// A room's dice, as one event or snapshot tells of them (<see cref="TableDice"/>): a roll
/// (<see cref="Index"/> of <see cref="Round"/>, <see cref="Value"/>), a new round with its
/// <see cref="Commitment"/>, or an ended round with its <see cref="Seed"/>.
/// </summary>
[MessagePackObject]
public sealed class DiceDto
{
    [Key(0)]
    public int Round { get; set; }

    /// <summary>The roll's number within its round, from 1; for a round, how many rolls it has made.</summary>
    [Key(1)]
    public long Index { get; set; }

    [Key(2)]
    public int Value { get; set; }

    [Key(3)]
    public byte[]? Commitment { get; set; }

    [Key(4)]
    public byte[]? Seed { get; set; }

    /// <summary>For a roll made for a member who is away: the member who asked for it; 0 when the roller asked itself.</summary>
    [Key(5)]
    public int By { get; set; }
}

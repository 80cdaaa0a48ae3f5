namespace Brakkon.Engine;

/// <summary>
/// A search's judgement for the side to move: centipawns, or a forced mate in <see cref="MateIn"/>
/// moves (negative: the side to move is mated).
/// </summary>
public readonly record struct SearchScore(int Centipawns, int? MateIn)
{
    internal const int Mate = 32000;
    internal const int MateBound = Mate - SearchBoard.MaxPly;

    internal static SearchScore FromInternal(int score)
    {
        if (score >= MateBound)
        {
            return new SearchScore(score, (Mate - score + 1) / 2);
        }

        if (score <= -MateBound)
        {
            return new SearchScore(score, -(Mate + score) / 2);
        }

        return new SearchScore(score, null);
    }

    /// <summary>As UCI writes it: "cp 35" or "mate -3".</summary>
    public override string ToString() => MateIn is int mate ? $"mate {mate}" : $"cp {Centipawns}";
}

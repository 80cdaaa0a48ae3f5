namespace Brakkon.Engine;

/// <summary>Doubled, isolated and passed pawns; a passed pawn is worth more the further it has come.</summary>
internal static class PawnStructure
{
    private static readonly int[] s_PassedMiddlegame = [0, 5, 10, 20, 35, 60, 100, 0];
    private static readonly int[] s_PassedEndgame = [0, 10, 20, 40, 70, 120, 190, 0];

    public static void Add(ref Evaluation.Terms terms, byte[] squares, in Evaluation.PawnFiles pawns)
    {
        for (int file = 0; file < 8; file++)
        {
            FileTerms(ref terms, pawns.WhiteCount, file, sign: 1);
            FileTerms(ref terms, pawns.BlackCount, file, sign: -1);
        }

        for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
        {
            int code = squares[idx] & 7;
            int rank = idx >> 4;
            int file = idx & 7;
            if (code == (int)Piece.WhitePawn && IsPassed(pawns, file, rank, white: true))
            {
                int advance = 6 - rank;
                terms.Add(1, s_PassedMiddlegame[advance], s_PassedEndgame[advance]);
            }
            else if (code == (int)Piece.BlackPawn && IsPassed(pawns, file, rank, white: false))
            {
                int advance = rank - 1;
                terms.Add(-1, s_PassedMiddlegame[advance], s_PassedEndgame[advance]);
            }
        }
    }

    private static void FileTerms(ref Evaluation.Terms terms, ReadOnlySpan<int> counts, int file, int sign)
    {
        int count = counts[file];
        if (count == 0)
        {
            return;
        }

        if (count > 1)
        {
            terms.Add(-sign, 12 * (count - 1), 25 * (count - 1));
        }

        bool neighbours = (file > 0 && counts[file - 1] > 0) || (file < 7 && counts[file + 1] > 0);
        if (!neighbours)
        {
            terms.Add(-sign, 12 * count, 18 * count);
        }
    }

    /// <summary>No enemy pawn ahead of it on its own file or the files beside it.</summary>
    private static bool IsPassed(in Evaluation.PawnFiles pawns, int file, int rank, bool white)
    {
        for (int f = Math.Max(0, file - 1); f <= Math.Min(7, file + 1); f++)
        {
            // White moves towards rank 0: a black pawn is ahead when its rank is lower, and the
            // rearmost black pawn (lowest rank) is the one to ask. The mirror for Black.
            if (white ? pawns.BlackRear[f] < rank : pawns.WhiteRear[f] > rank)
            {
                return false;
            }
        }

        return true;
    }
}

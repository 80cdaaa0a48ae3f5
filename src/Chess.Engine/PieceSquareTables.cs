namespace Brakkon.Engine;

/// <summary>
/// Bonuses by square, written from White's side with a8 first (as the board prints); Black reads the
/// mirror. Two tables per piece: the middlegame's and the endgame's, blended by the material left.
/// </summary>
internal static class PieceSquareTables
{
    // Index by piece code; pawns of both colours share the pawn table.
    public static readonly int[][] Middlegame = new int[8][];
    public static readonly int[][] Endgame = new int[8][];

    private static readonly int[] s_PawnMiddlegame =
    [
          0,   0,   0,   0,   0,   0,   0,   0,
         50,  50,  50,  50,  50,  50,  50,  50,
         10,  10,  20,  30,  30,  20,  10,  10,
          5,   5,  10,  25,  25,  10,   5,   5,
          0,   0,   5,  20,  20,   0,   0,   0,
          5,  -5,  -5,   0,   0, -10,  -5,   5,
          5,  10,  10, -20, -20,  10,  10,   5,
          0,   0,   0,   0,   0,   0,   0,   0,
    ];

    private static readonly int[] s_PawnEndgame =
    [
          0,   0,   0,   0,   0,   0,   0,   0,
         80,  80,  80,  80,  80,  80,  80,  80,
         50,  50,  50,  50,  50,  50,  50,  50,
         30,  30,  30,  30,  30,  30,  30,  30,
         15,  15,  15,  15,  15,  15,  15,  15,
          5,   5,   5,   5,   5,   5,   5,   5,
          0,   0,   0,   0,   0,   0,   0,   0,
          0,   0,   0,   0,   0,   0,   0,   0,
    ];

    // The king hides behind its pawns while queens and rooks are about, and comes out once they are gone.
    private static readonly int[] s_KingMiddlegame =
    [
        -40, -50, -50, -60, -60, -50, -50, -40,
        -40, -50, -50, -60, -60, -50, -50, -40,
        -40, -50, -50, -60, -60, -50, -50, -40,
        -40, -50, -50, -60, -60, -50, -50, -40,
        -30, -40, -40, -50, -50, -40, -40, -30,
        -20, -30, -30, -40, -40, -30, -30, -20,
         10,  10,  -5, -20, -20,  -5,  10,  10,
         20,  35,  10, -10,   0,  10,  35,  20,
    ];

    private static readonly int[] s_RookMiddlegame =
    [
          0,   0,   0,   5,   5,   0,   0,   0,
         15,  20,  20,  20,  20,  20,  20,  15,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
          0,   0,   0,   5,   5,   0,   0,   0,
    ];

    static PieceSquareTables()
    {
        Middlegame[(int)Piece.WhitePawn] = Middlegame[(int)Piece.BlackPawn] = s_PawnMiddlegame;
        Endgame[(int)Piece.WhitePawn] = Endgame[(int)Piece.BlackPawn] = s_PawnEndgame;
        Middlegame[(int)Piece.Knight] = Centrality(weight: 10, offset: -20, edgePenalty: 15);
        Endgame[(int)Piece.Knight] = Centrality(weight: 8, offset: -15, edgePenalty: 10);
        Middlegame[(int)Piece.Bishop] = Centrality(weight: 5, offset: -5, edgePenalty: 5);
        Endgame[(int)Piece.Bishop] = Centrality(weight: 5, offset: -8, edgePenalty: 0);
        Middlegame[(int)Piece.Rook] = s_RookMiddlegame;
        Endgame[(int)Piece.Rook] = new int[64];
        Middlegame[(int)Piece.Queen] = Centrality(weight: 3, offset: -5, edgePenalty: 5);
        Endgame[(int)Piece.Queen] = Centrality(weight: 6, offset: -10, edgePenalty: 5);
        Middlegame[(int)Piece.King] = s_KingMiddlegame;
        Endgame[(int)Piece.King] = Centrality(weight: 12, offset: -30, edgePenalty: 10);
        Middlegame[0] = Endgame[0] = new int[64];
    }

    /// <summary>The table index of a 0x88 square for a piece of that colour.</summary>
    public static int IndexFor(int idx0X88, bool white)
    {
        int rank = idx0X88 >> 4;
        int file = idx0X88 & 7;
        return ((white ? rank : 7 - rank) * 8) + file;
    }

    /// <summary>A table that grows towards the four centre squares, with a further penalty on the rim.</summary>
    private static int[] Centrality(int weight, int offset, int edgePenalty)
    {
        var table = new int[64];
        for (int square = 0; square < 64; square++)
        {
            int rank = square / 8;
            int file = square % 8;
            int fromCentre = Math.Max(Math.Abs((2 * rank) - 7), Math.Abs((2 * file) - 7)) / 2; // 0 (centre) .. 3 (rim)
            table[square] = offset + (weight * (3 - fromCentre)) - (fromCentre == 3 ? edgePenalty : 0);
        }

        return table;
    }
}

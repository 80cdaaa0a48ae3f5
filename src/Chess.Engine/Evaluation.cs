namespace Brakkon.Engine;

/// <summary>
/// The static judgement of a position, in centipawns for the side to move. Every term has a
/// middlegame and an endgame weight; the two sums are blended by the material still on the board
/// (knights and bishops count 1, rooks 2, queens 4: 24 in the initial position).
/// </summary>
internal static class Evaluation
{
    public const int PawnValue = 100;

    // Material by piece code, middlegame then endgame.
    private static readonly int[] s_MaterialMiddlegame = [0, 100, 100, 320, 0, 330, 480, 950];
    private static readonly int[] s_MaterialEndgame = [0, 120, 120, 300, 0, 320, 540, 1000];
    private static readonly int[] s_Phase = [0, 0, 0, 1, 0, 1, 2, 4];
    private const int k_FullPhase = 24;

    private const int k_Tempo = 10;

    /// <summary>Values for ordering and pruning: what a capture of that piece code is worth.</summary>
    public static int PieceValue(Piece piece) => piece == Piece.King ? 20000 : s_MaterialMiddlegame[(int)piece];

    public static int Evaluate(Chessboard board)
    {
        byte[] squares = board.Squares;
        var terms = new Terms();
        var pawns = new PawnFiles();
        pawns.Fill(squares);

        int whiteKing = -1;
        int blackKing = -1;
        for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
        {
            byte value = squares[idx];
            if (value == Chessboard.k_EmptySquare)
            {
                continue;
            }

            int code = value & 7;
            bool white = (value & Chessboard.White) != 0;
            int sign = white ? 1 : -1;
            int table = PieceSquareTables.IndexFor(idx, white);
            terms.Add(sign, s_MaterialMiddlegame[code] + PieceSquareTables.Middlegame[code][table], s_MaterialEndgame[code] + PieceSquareTables.Endgame[code][table]);
            terms.Phase += s_Phase[code];
            switch ((Piece)code)
            {
                case Piece.King:
                    if (white)
                    {
                        whiteKing = idx;
                    }
                    else
                    {
                        blackKing = idx;
                    }

                    break;
                case Piece.Bishop:
                    if (white)
                    {
                        terms.WhiteBishops++;
                    }
                    else
                    {
                        terms.BlackBishops++;
                    }

                    break;
                case Piece.Rook:
                    RookFiles(ref terms, pawns, idx & 7, white, sign);
                    break;
            }
        }

        if (terms.WhiteBishops >= 2)
        {
            terms.Add(1, 30, 50);
        }

        if (terms.BlackBishops >= 2)
        {
            terms.Add(-1, 30, 50);
        }

        PawnStructure.Add(ref terms, squares, pawns);
        Mobility.Add(ref terms, squares, whiteKing, blackKing);
        KingShelter(ref terms, squares, pawns, whiteKing, white: true);
        KingShelter(ref terms, squares, pawns, blackKing, white: false);

        int phase = Math.Min(terms.Phase, k_FullPhase);
        int score = ((terms.Middlegame * phase) + (terms.Endgame * (k_FullPhase - phase))) / k_FullPhase;
        score = board.CurrentPlayer == Color.White ? score : -score;
        return score + k_Tempo;
    }

    private static void RookFiles(ref Terms terms, in PawnFiles pawns, int file, bool white, int sign)
    {
        int own = white ? pawns.WhiteCount[file] : pawns.BlackCount[file];
        int theirs = white ? pawns.BlackCount[file] : pawns.WhiteCount[file];
        if (own == 0)
        {
            terms.Add(sign, theirs == 0 ? 25 : 12, theirs == 0 ? 10 : 5);
        }
    }

    /// <summary>Pawns in front of a castled king shield it; an open file beside it is a road in.</summary>
    private static void KingShelter(ref Terms terms, byte[] squares, in PawnFiles pawns, int kingIdx, bool white)
    {
        if (kingIdx < 0)
        {
            return;
        }

        int sign = white ? 1 : -1;
        int forward = white ? -16 : 16;
        byte ownPawn = (byte)(white ? (int)Piece.WhitePawn | Chessboard.White : (int)Piece.BlackPawn | Chessboard.Black);
        int kingFile = kingIdx & 7;
        int penalty = 0;
        for (int file = Math.Max(0, kingFile - 1); file <= Math.Min(7, kingFile + 1); file++)
        {
            int near = kingIdx - kingFile + file + forward;
            int far = near + forward;
            bool shielded = (near & 0x88) == 0 && near >= 0 && squares[near] == ownPawn;
            bool shieldedFar = (far & 0x88) == 0 && far >= 0 && squares[far] == ownPawn;
            penalty += shielded ? 0 : shieldedFar ? 10 : 25;
            int ownOnFile = white ? pawns.WhiteCount[file] : pawns.BlackCount[file];
            if (ownOnFile == 0)
            {
                penalty += 15;
            }
        }

        terms.Add(-sign, penalty, 0);
    }

    /// <summary>Eight ints on the stack, one per file, so an evaluation allocates nothing.</summary>
    [System.Runtime.CompilerServices.InlineArray(8)]
    internal struct FileInts
    {
        private int m_Element;
    }

    /// <summary>The running sums of one evaluation, White's view.</summary>
    internal struct Terms
    {
        public int Middlegame;
        public int Endgame;
        public int Phase;
        public int WhiteBishops;
        public int BlackBishops;

        public void Add(int sign, int middlegame, int endgame)
        {
            Middlegame += sign * middlegame;
            Endgame += sign * endgame;
        }
    }

    /// <summary>Per file: how many pawns of each colour, and the board rank (0 = 8th rank) of each side's rearmost one.</summary>
    internal struct PawnFiles
    {
        public FileInts WhiteCount;
        public FileInts BlackCount;

        public FileInts WhiteRear;
        public FileInts BlackRear;

        public void Fill(byte[] squares)
        {
            WhiteCount = default;
            BlackCount = default;
            ((Span<int>)WhiteRear).Fill(-1);
            ((Span<int>)BlackRear).Fill(8);
            for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
            {
                int code = squares[idx] & 7;
                int rank = idx >> 4;
                int file = idx & 7;
                if (code == (int)Piece.WhitePawn)
                {
                    WhiteCount[file]++;
                    WhiteRear[file] = Math.Max(WhiteRear[file], rank);
                }
                else if (code == (int)Piece.BlackPawn)
                {
                    BlackCount[file]++;
                    BlackRear[file] = Math.Min(BlackRear[file], rank);
                }
            }
        }
    }
}

namespace Brakkon.Engine;

/// <summary>
/// Pseudo-legal moves straight from the squares: the search proves each move legal by playing it
/// (<see cref="SearchBoard.TryMake"/>), so most moves are never tested at all once a cut-off comes.
/// Castling is the exception: its conditions are checked here in full.
/// </summary>
internal static class MoveGenerator
{
    private const int k_ColorMask = Chessboard.White | Chessboard.Black;
    private const int k_NoSquare = Chessboard.k_InvalidSquareIdx;

    private static readonly int[] s_KnightSteps = [-14, -18, 18, 14, -31, -33, 33, 31];
    private static readonly int[] s_KingSteps = [-1, 1, -15, 15, -16, -17, 16, 17];
    private static readonly int[] s_BishopRays = [-15, 15, -17, 17];
    private static readonly int[] s_RookRays = [-1, 1, -16, 16];
    private static readonly int[] s_QueenRays = [-1, 1, -15, 15, -16, -17, 16, 17];
    private static readonly Piece[] s_AllPromotions = [Piece.Queen, Piece.Knight, Piece.Rook, Piece.Bishop];

    /// <summary>
    /// Fills <paramref name="list"/> with the side to move's moves; with <paramref name="tacticalOnly"/>
    /// only captures and promotions to a queen (what the quiescence search looks at).
    /// </summary>
    public static void Generate(Chessboard board, MoveList list, bool tacticalOnly)
    {
        list.Clear();
        byte[] squares = board.Squares;
        int us = (int)board.CurrentPlayer;
        for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
        {
            byte value = squares[idx];
            if ((value & us) == 0)
            {
                continue;
            }

            switch ((Piece)(value & 7))
            {
                case Piece.WhitePawn:
                    Pawn(board, list, idx, value, -16, tacticalOnly);
                    break;
                case Piece.BlackPawn:
                    Pawn(board, list, idx, value, 16, tacticalOnly);
                    break;
                case Piece.Knight:
                    Steps(squares, list, idx, value, s_KnightSteps, tacticalOnly);
                    break;
                case Piece.King:
                    Steps(squares, list, idx, value, s_KingSteps, tacticalOnly);
                    if (!tacticalOnly && Chessboard.IsVirgin(value))
                    {
                        Castling(board, list, idx, value);
                    }

                    break;
                case Piece.Bishop:
                    Rays(squares, list, idx, value, s_BishopRays, tacticalOnly);
                    break;
                case Piece.Rook:
                    Rays(squares, list, idx, value, s_RookRays, tacticalOnly);
                    break;
                case Piece.Queen:
                    Rays(squares, list, idx, value, s_QueenRays, tacticalOnly);
                    break;
            }
        }
    }

    private static void Steps(byte[] squares, MoveList list, int from, byte value, int[] steps, bool tacticalOnly)
    {
        int us = value & k_ColorMask;
        foreach (int step in steps)
        {
            int to = from + step;
            if ((to & 0x88) != 0)
            {
                continue;
            }

            byte target = squares[to];
            if (target == Chessboard.k_EmptySquare ? !tacticalOnly : (target & us) == 0)
            {
                list.Add(new Move(from, to, value, target, to, k_NoSquare), Piece.None);
            }
        }
    }

    private static void Rays(byte[] squares, MoveList list, int from, byte value, int[] rays, bool tacticalOnly)
    {
        int us = value & k_ColorMask;
        foreach (int ray in rays)
        {
            for (int to = from + ray; (to & 0x88) == 0; to += ray)
            {
                byte target = squares[to];
                if (target == Chessboard.k_EmptySquare)
                {
                    if (!tacticalOnly)
                    {
                        list.Add(new Move(from, to, value, 0, to, k_NoSquare), Piece.None);
                    }

                    continue;
                }

                if ((target & us) == 0)
                {
                    list.Add(new Move(from, to, value, target, to, k_NoSquare), Piece.None);
                }

                break;
            }
        }
    }

    private static void Pawn(Chessboard board, MoveList list, int from, byte value, int forward, bool tacticalOnly)
    {
        byte[] squares = board.Squares;
        int us = value & k_ColorMask;
        int rank = from >> 4;
        bool promotes = forward < 0 ? rank == 1 : rank == 6;
        bool onStart = forward < 0 ? rank == 6 : rank == 1;

        int ahead = from + forward;
        if (ahead is < 0 or >= k_NoSquare)
        {
            // A pawn on its last rank only comes from a hand-written position; it has no moves.
            return;
        }

        if (squares[ahead] == Chessboard.k_EmptySquare)
        {
            if (promotes)
            {
                AddPromotions(list, new Move(from, ahead, value, 0, ahead, k_NoSquare), tacticalOnly);
            }
            else if (!tacticalOnly)
            {
                list.Add(new Move(from, ahead, value, 0, ahead, k_NoSquare), Piece.None);
                int twoAhead = ahead + forward;
                if (onStart && squares[twoAhead] == Chessboard.k_EmptySquare)
                {
                    list.Add(new Move(from, twoAhead, value, 0, twoAhead, twoAhead), Piece.None);
                }
            }
        }

        int enPassant = board.CurrentEnPassantTargetIdx;
        for (int side = -1; side <= 1; side += 2)
        {
            int to = ahead + side;
            if ((to & 0x88) != 0)
            {
                continue;
            }

            byte target = squares[to];
            if (target != Chessboard.k_EmptySquare)
            {
                if ((target & us) == 0)
                {
                    var capture = new Move(from, to, value, target, to, k_NoSquare);
                    if (promotes)
                    {
                        AddPromotions(list, capture, tacticalOnly);
                    }
                    else
                    {
                        list.Add(capture, Piece.None);
                    }
                }
            }
            else if (enPassant != k_NoSquare && to == enPassant + forward && (squares[enPassant] & us) == 0)
            {
                // The double-stepped pawn stands beside ours; we land on the square it passed over.
                list.Add(new Move(from, to, value, squares[enPassant], enPassant, k_NoSquare), Piece.None);
            }
        }
    }

    private static void AddPromotions(MoveList list, Move move, bool tacticalOnly)
    {
        if (tacticalOnly)
        {
            list.Add(move, Piece.Queen);
            return;
        }

        foreach (Piece piece in s_AllPromotions)
        {
            list.Add(move, piece);
        }
    }

    private static void Castling(Chessboard board, MoveList list, int kingIdx, byte king)
    {
        byte[] squares = board.Squares;
        Color color = Chessboard.BoardValueToColor(king);
        if (board.IsAttacked(kingIdx, color))
        {
            return;
        }

        TryCastle(board, squares, list, kingIdx, king, color, kingSide: true);
        TryCastle(board, squares, list, kingIdx, king, color, kingSide: false);
    }

    private static void TryCastle(Chessboard board, byte[] squares, MoveList list, int kingIdx, byte king, Color color, bool kingSide)
    {
        int step = kingSide ? 1 : -1;
        int rookIdx = kingSide ? kingIdx + 3 : kingIdx - 4;
        if ((rookIdx & 0x88) != 0 || rookIdx < 0)
        {
            return;
        }

        byte rook = squares[rookIdx];
        if ((rook & 7) != (int)Piece.Rook || (rook & k_ColorMask) != (int)color || !Chessboard.IsVirgin(rook))
        {
            return;
        }

        for (int idx = kingIdx + step; idx != rookIdx; idx += step)
        {
            if (squares[idx] != Chessboard.k_EmptySquare)
            {
                return;
            }
        }

        // The king may not pass over or land on an attacked square; the rook may pass an attacked b-file.
        if (board.IsAttacked(kingIdx + step, color) || board.IsAttacked(kingIdx + (2 * step), color))
        {
            return;
        }

        list.Add(new Move(kingIdx, kingIdx + (2 * step), king, 0, kingIdx + (2 * step), k_NoSquare), Piece.None);
    }
}

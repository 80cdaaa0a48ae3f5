namespace Brakkon;

/// <summary>
/// Counts the leaf positions of the legal move tree, as chess programmers do: a pawn move that
/// reaches the last rank counts once for each of queen, rook, bishop and knight. Every move is taken
/// back completely, so the board is unchanged afterwards.
/// </summary>
public static class Perft
{
    private static readonly Piece[] s_PromotionPieces = [Piece.Queen, Piece.Rook, Piece.Bishop, Piece.Knight];
    private static readonly Piece[] s_NoPromotion = [Piece.None];

    public static long Count(Chessboard board, int depth)
    {
        ArgumentNullException.ThrowIfNull(board);
        return depth <= 0 ? 1 : CountFrom(board, depth);
    }

    /// <summary>The count below each legal root move, with the move in long algebraic form ("e7e8q").</summary>
    public static IReadOnlyList<(string Move, long Nodes)> Divide(Chessboard board, int depth)
    {
        ArgumentNullException.ThrowIfNull(board);
        var counts = new List<(string, long)>();
        ForEachRootMove(board, (move, promotion) =>
        {
            var undo = board.PlayForSearch(move, promotion);
            counts.Add((ToLongAlgebraic(move, promotion), depth <= 1 ? 1 : CountFrom(board, depth - 1)));
            board.TakeBack(undo);
        });
        return counts;
    }

    public static string ToLongAlgebraic(Move move, Piece promotion)
    {
        string text = SquareName(move.StartIdx) + SquareName(move.TargetIdx);
        return promotion switch
        {
            Piece.Queen => text + "q",
            Piece.Rook => text + "r",
            Piece.Bishop => text + "b",
            Piece.Knight => text + "n",
            _ => text,
        };
    }

    public static string SquareName(int idx0X88)
    {
        (int rank, int file) = Chessboard.Index0X88ToCoords(idx0X88);
        return $"{(char)('a' + file)}{8 - rank}";
    }

    private static long CountFrom(Chessboard board, int depth)
    {
        long nodes = 0;
        Color mover = board.CurrentPlayer;
        byte[] squares = board.Squares;
        for (int square = 0; square < 64; square++)
        {
            int idx = Chessboard.IndexToIndex0X88(square);
            byte value = squares[idx];
            if (value == Chessboard.k_EmptySquare || Chessboard.BoardValueToColor(value) != mover)
            {
                continue;
            }

            foreach (Move move in board.GetMoves(idx))
            {
                Piece[] promotions = PromotionsOf(move);
                if (depth == 1)
                {
                    // The generator already proved each move legal: a leaf needs no make.
                    nodes += promotions.Length;
                    continue;
                }

                foreach (Piece promotion in promotions)
                {
                    var undo = board.PlayForSearch(move, promotion);
                    nodes += CountFrom(board, depth - 1);
                    board.TakeBack(undo);
                }
            }
        }

        return nodes;
    }

    private static void ForEachRootMove(Chessboard board, Action<Move, Piece> visit)
    {
        Color mover = board.CurrentPlayer;
        for (int square = 0; square < 64; square++)
        {
            int idx = Chessboard.IndexToIndex0X88(square);
            if (board.GetPiece(idx).Color != mover)
            {
                continue;
            }

            // Collected first: the visit plays moves on the board the generator is reading.
            var moves = new List<Move>();
            foreach (Move move in board.GetMoves(idx))
            {
                moves.Add(move);
            }

            foreach (Move move in moves)
            {
                foreach (Piece promotion in PromotionsOf(move))
                {
                    visit(move, promotion);
                }
            }
        }
    }

    private static Piece[] PromotionsOf(Move move)
    {
        bool pawn = Chessboard.IsPawn(Chessboard.BoardValueToPiece(move.StartValue));
        bool lastRank = move.TargetIdx is >= 0 and <= 7 or >= 112 and <= 119;
        return pawn && lastRank ? s_PromotionPieces : s_NoPromotion;
    }
}

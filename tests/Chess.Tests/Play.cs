/*
 * Helpers that let chess tests name squares and moves as text while the board works with 0x88
 * indexes. Sq does the conversion, and Moves, TargetsFrom and the callers build on it. Moves
 * changes the board it is given, while the other helpers only ask it for moves.
 */
namespace Brakkon.Tests;

/// <summary>Square names and move lists in the notation players read.</summary>
internal static class Play
{
    /// <summary>
    /// Row 0 is rank 8 and column 0 is file a, so "e4" gives row '8' - '4' = 4 and column 'e' - 'a'
    /// = 4.
    /// </summary>
    public static int Sq(string name) => Chessboard.CoordsToIndex0X88('8' - name[1], name[0] - 'a');

    /// <summary>Plays "e2e4"-style moves (a fifth letter promotes) and fails on the first refused one.</summary>
    public static MoveResult Moves(Chessboard board, params string[] moves)
    {
        // Returned as it is when the list is empty; otherwise the result of the last move replaces
        // it.
        MoveResult result = MoveResult.None;
        foreach (string move in moves)
        {
            Piece promotion = move.Length == 5 ? Chessboard.CharToPiece(move[4], Color.None) : Piece.None;
            Assert.True(board.TryMove(Sq(move[..2]), Sq(move[2..4]), promotion, out result), $"{move} was refused");
        }

        return result;
    }

    public static SortedSet<string> TargetsFrom(Chessboard board, string square)
    {
        // A set, so several moves to one square count once, and ordinal order keeps comparisons
        // stable.
        var targets = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Move move in board.GetMoves(Sq(square)))
        {
            targets.Add(Perft.SquareName(move.TargetIdx));
        }

        return targets;
    }

    public static int CountAllMoves(Chessboard board)
    {
        int count = 0;
        for (int square = 0; square < 64; square++)
        {
            // GetPiece and GetMoves take 0x88 indexes, so the plain 0 to 63 counter is converted
            // first.
            int idx = Chessboard.IndexToIndex0X88(square);
            if (board.GetPiece(idx).Color == board.CurrentPlayer)
            {
                foreach (Move _ in board.GetMoves(idx))
                {
                    count++;
                }
            }
        }

        return count;
    }
}

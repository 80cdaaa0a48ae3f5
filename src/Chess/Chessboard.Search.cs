namespace Brakkon;

public sealed partial class Chessboard
{
    /// <summary>What a search needs to take a move back completely.</summary>
    internal readonly record struct SearchUndo(Move Move, Color Mover, int EnPassantTargetIdx, int HalfMoveCount);

    /// <summary>
    /// Plays a generated move for a search (perft, tests): squares, side to move, en-passant target and
    /// the half-move counter change as in a game, the position counts and the last move do not. The game
    /// never calls this; it plays through <see cref="TryMove"/>.
    /// </summary>
    internal SearchUndo PlayForSearch(Move move, Piece promotionPiece)
    {
        var undo = new SearchUndo(move, CurrentPlayer, m_CurrentEnPassantTargetIdx, m_HalfMoveCountSincePawnMoveOrCapture);
        MakeMove(move, promotionPiece);
        m_HalfMoveCountSincePawnMoveOrCapture = move.CapturedValue != k_EmptySquare || IsPawn(BoardValueToPiece(move.StartValue))
            ? 0
            : m_HalfMoveCountSincePawnMoveOrCapture + 1;
        m_CurrentEnPassantTargetIdx = move.EnPassantTargetIdx;
        CurrentPlayer = NextPlayer;
        return undo;
    }

    internal void TakeBack(SearchUndo undo)
    {
        UnmakeMove(undo.Move);
        CurrentPlayer = undo.Mover;
        m_CurrentEnPassantTargetIdx = undo.EnPassantTargetIdx;
        m_HalfMoveCountSincePawnMoveOrCapture = undo.HalfMoveCount;
    }
}

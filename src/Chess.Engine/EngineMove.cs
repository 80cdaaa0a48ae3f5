namespace Brakkon.Engine;

/// <summary>
/// A move as the engine answers it: 0x88 squares and the piece a pawn becomes (<see cref="Piece.None"/>
/// for every other move), ready for <see cref="Chessboard.TryMove"/>.
/// </summary>
public readonly record struct EngineMove(int StartIdx, int TargetIdx, Piece Promotion)
{
    /// <summary>Long algebraic form, as UCI writes moves: "e2e4", "e7e8q".</summary>
    public override string ToString() => Perft.ToLongAlgebraic(new Move(StartIdx, TargetIdx, 0, 0, 0, 0), Promotion);

    /// <summary>Reads "e2e4" or "e7e8q"; null when the text is no move of that form.</summary>
    public static EngineMove? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length is not (4 or 5) || !TryReadSquare(text, 0, out int start) || !TryReadSquare(text, 2, out int target))
        {
            return null;
        }

        Piece promotion = Piece.None;
        if (text.Length == 5)
        {
            promotion = Chessboard.CharToPiece(text[4], Color.None);
            if (!Chessboard.IsPromotionChoice(promotion) || char.IsUpper(text[4]))
            {
                return null;
            }
        }

        return new EngineMove(start, target, promotion);
    }

    internal int Code => MoveCode.Of(StartIdx, TargetIdx, Promotion);

    private static bool TryReadSquare(string text, int at, out int idx)
    {
        char file = text[at];
        char rank = text[at + 1];
        idx = Chessboard.CoordsToIndex0X88('8' - rank, file - 'a');
        return file is >= 'a' and <= 'h' && rank is >= '1' and <= '8';
    }
}

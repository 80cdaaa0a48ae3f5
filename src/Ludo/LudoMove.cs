namespace QuorveMenu.Rules;

/// <summary>
/// A legal move as <see cref="LudoPosition.LegalMoves"/> offers it: the piece, the roll it uses and
/// its path positions before and after. A piece leaving base goes from 0 to roll − 1.
/// </summary>
public readonly record struct LudoMove(int Seat, int Piece, int Roll, int From, int To, bool LeavesBase)
{
    public LudoPieceId PieceId => new(Seat, Piece);

    /// <summary>The path positions the piece advances: one fewer than the roll when it leaves base.</summary>
    public int Steps => To - From;
}

namespace QuorveMenu;

/// <summary>The piece of the 4-seat table: no hop log.</summary>
public sealed class LudoFourPieceScript : RelayPiece
{
    protected override string? HopLog(bool replay) => null;
}

namespace QuorveMenu;

/// <summary>The piece of the 2-seat table; its hops keep the offline piece's log.</summary>
public sealed class PieceScript : RelayPiece
{
}

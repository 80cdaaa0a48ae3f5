namespace QuorveMenu.Rules;

/// <summary>One piece: its seat (a colour of the board) and its index within the seat, 0 to 3.</summary>
public readonly record struct LudoPieceId(int Seat, int Piece);

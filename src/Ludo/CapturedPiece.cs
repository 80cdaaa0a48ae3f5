namespace QuorveMenu.Rules;

/// <summary>A piece a move sent back to base, and the path position it stood on.</summary>
public readonly record struct CapturedPiece(LudoPieceId Piece, int Position);

namespace Brakkon;

/// <summary>
/// The piece code held in bits 0-2 of a square. Only pawns carry their colour in the code;
/// the long-range pieces are exactly the codes above <see cref="King"/>.
/// </summary>
public enum Piece : byte
{
    None = 0,
    WhitePawn = 1,
    BlackPawn = 2,
    Knight = 3,
    King = 4,
    Bishop = 5,
    Rook = 6,
    Queen = 7,
}

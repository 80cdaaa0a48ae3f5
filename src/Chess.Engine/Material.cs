namespace Brakkon.Engine;

/// <summary>Questions about the material on the board that the search asks at its nodes.</summary>
internal static class Material
{
    /// <summary>Whether the side has anything beside its king and pawns.</summary>
    public static bool HasPieces(byte[] squares, Color color)
    {
        int us = (int)color;
        for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
        {
            byte value = squares[idx];
            if ((value & us) != 0 && (value & 7) is (int)Piece.Knight or (int)Piece.Bishop or (int)Piece.Rook or (int)Piece.Queen)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Neither side can ever mate: bare kings, or one knight or bishop against a bare king.</summary>
    public static bool IsInsufficient(byte[] squares)
    {
        int minors = 0;
        for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
        {
            switch ((Piece)(squares[idx] & 7))
            {
                case Piece.WhitePawn or Piece.BlackPawn or Piece.Rook or Piece.Queen:
                    return false;
                case Piece.Knight or Piece.Bishop:
                    if (++minors > 1)
                    {
                        return false;
                    }

                    break;
            }
        }

        return true;
    }
}

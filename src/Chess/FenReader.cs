/*
 * Builds a Chessboard from FEN text in a fixed order. Read splits the text on spaces, has
 * PlacePieces fill an empty board and clear the virgin bits, and only then applies the castling
 * and en-passant fields, because both are checked against the pieces already standing there.
 * SetState comes last. Malformed placement, side, castling or en-passant text throws
 * FormatException, whereas a right or square that the pieces do not bear out is dropped silently.
 */
namespace Brakkon;

/// <summary>
/// Reads a position in Forsyth-Edwards notation, for tests and tools; the game always starts from
/// the initial position. Castling rights become virgin bits on the king and the rooks, and the FEN
/// en-passant square (the square passed over) becomes the landing square of the pawn that passed it.
/// </summary>
public static class FenReader
{
    public static Chessboard Read(string fen)
    {
        ArgumentNullException.ThrowIfNull(fen);
        string[] fields = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 2)
        {
            throw new FormatException($"A FEN needs at least the placement and the side to move: \"{fen}\"");
        }

        Chessboard board = Chessboard.CreateEmpty();
        PlacePieces(board, fields[0]);

        Color toMove = fields[1] switch
        {
            "w" => Color.White,
            "b" => Color.Black,
            _ => throw new FormatException($"Unknown side to move \"{fields[1]}\""),
        };

        ApplyCastlingRights(board, fields.Length > 2 ? fields[2] : "-");
        int enPassant = fields.Length > 3 ? ReadEnPassant(board, fields[3], toMove) : Chessboard.k_InvalidSquareIdx;
        // A count that is missing, unparsable or negative becomes 0 instead of an error; a sixth
        // field, the move number, is not read.
        int halfMoves = fields.Length > 4 && int.TryParse(fields[4], out int parsed) && parsed >= 0 ? parsed : 0;
        board.SetState(toMove, enPassant, halfMoves);
        return board;
    }

    private static void PlacePieces(Chessboard board, string placement)
    {
        string[] ranks = placement.Split('/');
        if (ranks.Length != 8)
        {
            throw new FormatException($"A FEN placement has eight ranks: \"{placement}\"");
        }

        for (int rank = 0; rank < 8; rank++)
        {
            var row = new System.Text.StringBuilder(8);
            foreach (char c in ranks[rank])
            {
                if (c is >= '1' and <= '8')
                {
                    // A digit is a run of empty squares: "3p4" expands to "...p....", the eight
                    // characters that the length check after this loop demands.
                    row.Append('.', c - '0');
                }
                else if (Chessboard.CharToPiece(c, char.IsUpper(c) ? Color.White : Color.Black) != Piece.None)
                {
                    row.Append(c);
                }
                else
                {
                    throw new FormatException($"Unknown piece letter '{c}' in \"{placement}\"");
                }
            }

            if (row.Length != 8)
            {
                throw new FormatException($"Rank {8 - rank} of \"{placement}\" does not hold eight squares");
            }

            board.SetRankPieces(rank, row.ToString());
        }

        // Set-up marks every king and rook virgin; a FEN grants that only through its castling field.
        for (int square = 0; square < 64; square++)
        {
            board.SetVirgin(Chessboard.IndexToIndex0X88(square), false);
        }
    }

    private static void ApplyCastlingRights(Chessboard board, string rights)
    {
        if (rights == "-")
        {
            return;
        }

        // The squares are 0x88 indices, 16 * row + file with a8 at 0, so e1 is 7 * 16 + 4 = 116.
        foreach (char right in rights)
        {
            (int kingIdx, int rookIdx, Color color) = right switch
            {
                'K' => (116, 119, Color.White),
                'Q' => (116, 112, Color.White),
                'k' => (4, 7, Color.Black),
                'q' => (4, 0, Color.Black),
                _ => throw new FormatException($"Unknown castling right '{right}'"),
            };

            // A right counts only with both pieces on their home squares. "K" alone marks the king
            // and the h1 rook and leaves the a1 rook unmarked.
            if (board.GetPiece(kingIdx) == (Piece.King, color) && board.GetPiece(rookIdx) == (Piece.Rook, color))
            {
                board.SetVirgin(kingIdx, true);
                board.SetVirgin(rookIdx, true);
            }
        }
    }

    private static int ReadEnPassant(Chessboard board, string square, Color toMove)
    {
        if (square == "-")
        {
            return Chessboard.k_InvalidSquareIdx;
        }

        if (square.Length != 2 || square[0] is < 'a' or > 'h' || square[1] is not ('3' or '6'))
        {
            throw new FormatException($"Bad en-passant square \"{square}\"");
        }

        // With Black to move, "e3" is row 5, file 4, index 84, and the white pawn landed at 84 -
        // 16 = 68, e4. With White to move, "e6" is 36 and the black pawn landed at 52, e5.
        int passedOver = Chessboard.CoordsToIndex0X88('8' - square[1], square[0] - 'a');
        // The pawn that passed over moved away from the side now to move.
        int landing = toMove == Color.White ? passedOver + 16 : passedOver - 16;
        Piece expected = toMove == Color.White ? Piece.BlackPawn : Piece.WhitePawn;
        return board.GetPiece(landing).Piece == expected ? landing : Chessboard.k_InvalidSquareIdx;
    }
}

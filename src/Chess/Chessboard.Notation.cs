/*
 * Writes a move as text by checking it against the rules, building the piece, capture and square
 * parts, then playing it on this same board to learn whether it gives check or mate. The move is
 * taken back before the text is returned, so the board is changed for a moment and must not be
 * read elsewhere meanwhile.
 */
using System.Text;

namespace Brakkon;

public sealed partial class Chessboard
{
    /// <summary>
    /// The move in standard algebraic notation ("Nbd7", "exd6", "e8=Q+", "O-O-O", "Qh4#"), read on this
    /// position before it is played. Null when the side to move may not play it.
    /// </summary>
    public string? ToStandardNotation(int startIdx, int targetIdx, Piece promotionPiece)
    {
        // IsSquare goes first because the index is used on m_Board next. The colour test is needed
        // since IsLegalMove ignores whose turn it is.
        if (!IsSquare(startIdx) || !IsSquare(targetIdx) || BoardValueToColor(m_Board[startIdx]) != CurrentPlayer
            || !IsLegalMove(startIdx, targetIdx, out Move move))
        {
            return null;
        }

        Piece piece = BoardValueToPiece(move.StartValue);
        var text = new StringBuilder(8);
        // Only castling moves a king by 2: from 116, target 118 gives O-O and 114 gives O-O-O.
        if (piece == Piece.King && Math.Abs(targetIdx - startIdx) == 2)
        {
            text.Append(targetIdx > startIdx ? "O-O" : "O-O-O");
        }
        else
        {
            // Taken from the move, not the target square, which is empty in an en-passant capture.
            bool capture = move.CapturedValue != k_EmptySquare;
            if (IsPawn(piece))
            {
                if (capture)
                {
                    text.Append(FileLetter(startIdx)).Append('x');
                }

                text.Append(SquareName(targetIdx));
                if (IsLastRank(targetIdx))
                {
                    if (!IsPromotionChoice(promotionPiece))
                    {
                        return null;
                    }

                    text.Append('=').Append(PieceLetter(promotionPiece));
                }
            }
            else
            {
                text.Append(PieceLetter(piece)).Append(Disambiguation(move)).Append(capture ? "x" : "").Append(SquareName(targetIdx));
            }
        }

        // MakeMove would put any promotion piece passed in on the target in place of the mover, so
        // it is dropped unless a pawn promotes.
        if (!IsPawn(piece) || !IsLastRank(targetIdx))
        {
            promotionPiece = Piece.None;
        }

        // Also sets the en-passant target, so a reply capturing that way counts when mate is
        // tested. Position counts and the last move stay untouched.
        SearchUndo undo = PlayForSearch(move, promotionPiece);
        Color next = CurrentPlayer;
        bool check = IsInCheck(next, out _);
        bool mate = check && !HasAnyLegalMoves(next);
        TakeBack(undo);
        if (check)
        {
            text.Append(mate ? '#' : '+');
        }

        return text.ToString();
    }

    /// <summary>"e4" for the square's 0x88 index.</summary>
    public static string SquareName(int idx)
    {
        (int rank, int file) = Index0X88ToCoords(idx);
        // Rank 0 is the 8th rank, so digits run backwards: index 68 is rank 4, file 4, giving
        // "e4".
        return $"{(char)('a' + file)}{(char)('8' - rank)}";
    }

    private static char FileLetter(int idx) => (char)('a' + (idx & 7));

    private static char PieceLetter(Piece piece) => piece switch
    {
        Piece.Knight => 'N',
        Piece.Bishop => 'B',
        Piece.Rook => 'R',
        Piece.Queen => 'Q',
        Piece.King => 'K',
        _ => '?',
    };

    /// <summary>The file, the rank or both of the start, when another piece of the kind could reach the same square.</summary>
    private string Disambiguation(Move move)
    {
        bool rival = false;
        bool sameFile = false;
        bool sameRank = false;
        for (int square = 0; square < 64; square++)
        {
            int idx = IndexToIndex0X88(square);
            // The never-moved bit is masked off so a moved rook still matches an unmoved one.
            // Testing legality keeps a pinned piece from counting as a rival.
            if (idx == move.StartIdx || (m_Board[idx] & ~k_VirginMask) != (move.StartValue & ~k_VirginMask) || !IsLegalMove(idx, move.TargetIdx, out _))
            {
                continue;
            }

            rival = true;
            sameFile |= (idx & 7) == (move.StartIdx & 7);
            sameRank |= (idx >> 4) == (move.StartIdx >> 4);
        }

        string start = SquareName(move.StartIdx);
        // The file is preferred, then the rank, then both. With rooks on a1 and a5 that can reach
        // a3, the file is shared and the rank is not, so a1 gives "1" and the move reads "R1a3".
        return !rival ? "" : !sameFile ? start[..1] : !sameRank ? start[1..] : start;
    }
}

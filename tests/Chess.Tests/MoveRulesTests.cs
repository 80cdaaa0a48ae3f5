/*
 * Checks the rules of movement through Chessboard's public methods, mostly from short FEN
 * positions that isolate one rule. TryMove plays a move and reports mate or stalemate, or returns
 * false and leaves the board as it was; GetLegalTargets and the IsLegal methods only answer
 * questions. Castling depends on the virgin bits in the squares, and en passant on
 * CurrentEnPassantTargetIdx, so the order of earlier moves matters. The Play helper turns square
 * names into indices and plays moves written as text.
 */
namespace Brakkon.Tests;

public class MoveRulesTests
{
    [Fact]
    public void Initial_position_offers_twenty_moves_and_none_for_a_rook()
    {
        var board = new Chessboard();

        // Sixteen pawn moves and four knight moves; the a1 rook is shut in by its own pieces.
        Assert.Equal(20, Play.CountAllMoves(board));
        Assert.Empty(Play.TargetsFrom(board, "a1"));
    }

    [Fact]
    public void Fools_mate_reports_white_checkmated()
    {
        var board = new Chessboard();

        Assert.Equal(MoveResult.None, Play.Moves(board, "f2f3", "e7e5", "g2g4"));
        Assert.Equal(MoveResult.WhiteCheckmated, Play.Moves(board, "d8h4"));
        // The turn passes even when the move ends the game, so the mated side is the one to move.
        Assert.Equal(Color.White, board.CurrentPlayer);
        Assert.Equal((7, 4), board.GetCheckCoords());
    }

    [Fact]
    public void Stalemate_is_reported_for_the_side_without_moves()
    {
        // With the queen on c7, the squares a7, b7 and b8 are all covered while a8 itself is not
        // attacked.
        var board = FenReader.Read("k7/8/1QK5/8/8/8/8/8 w - -");

        Assert.True(board.TryMove(Play.Sq("b6"), Play.Sq("c7"), Piece.None, out MoveResult result));
        Assert.Equal(MoveResult.StaleMate, result);
    }

    [Fact]
    public void En_passant_is_open_for_one_move_only_and_removes_the_passed_pawn()
    {
        var board = new Chessboard();
        Play.Moves(board, "e2e4", "a7a6", "e4e5", "d7d5");
        // 51 is d5 (3 * 16 + 3), where the pawn landed, not d6 (35), which it passed over.
        Assert.Equal(51, board.CurrentEnPassantTargetIdx);

        // A second board reaches the same position, because the first one uses up the chance by
        // capturing.
        var copy = new Chessboard();
        Play.Moves(copy, "e2e4", "a7a6", "e4e5", "d7d5");

        Assert.True(board.IsLegalMove(Play.Sq("e5"), Play.Sq("d6"), out Move capture));
        // The captured pawn stands beside the start square, so CaptureIdx differs from the move's
        // target here.
        Assert.Equal(51, capture.CaptureIdx);
        Play.Moves(board, "e5d6");
        Assert.Equal((Piece.None, Color.None), board.GetPiece(Play.Sq("d5")));
        Assert.Equal((Piece.WhitePawn, Color.White), board.GetPiece(Play.Sq("d6")));

        // One quiet move by each side is enough to close the chance, though both pawns still stand
        // side by side.
        Play.Moves(copy, "h2h3", "a6a5");
        Assert.False(copy.TryMove(Play.Sq("e5"), Play.Sq("d6"), Piece.None, out _));
    }

    [Fact]
    public void An_en_passant_capture_that_uncovers_a_check_along_the_rank_is_refused()
    {
        // Both pawns leave the fifth rank together, opening the rook's line to the king.
        var board = FenReader.Read("8/8/8/KPp4r/8/8/8/7k w - c6 0 1");

        Assert.DoesNotContain("c6", Play.TargetsFrom(board, "b5"));
    }

    [Fact]
    public void King_side_castling_moves_king_and_rook_and_clears_their_virgin_bits()
    {
        var board = new Chessboard();
        Play.Moves(board, "e2e4", "e7e5", "g1f3", "b8c6", "f1c4", "g8f6", "e1g1");

        // King and rook lose the 64 for virgin on the way: the king's 84 becomes 20, the rook's 86
        // becomes 22.
        Assert.Equal(20, board.Squares[Play.Sq("g1")]);
        Assert.Equal(22, board.Squares[Play.Sq("f1")]);
        Assert.Equal(0, board.Squares[Play.Sq("h1")]);
        Assert.Equal(0, board.Squares[Play.Sq("e1")]);
    }

    /// <summary>
    /// Each position breaks one condition. A piece on b1 blocks the queen side although the king
    /// never crosses that square, because the rook has to. In the last one king and rook stand at
    /// home, but the FEN grants no right, so their virgin bits are missing.
    /// </summary>
    [Theory]
    [InlineData("4k3/4r3/8/8/8/8/8/4K2R w K -", "e1g1", "king in check")]
    [InlineData("4k3/5r2/8/8/8/8/8/4K2R w K -", "e1g1", "passed square attacked")]
    [InlineData("4k3/6r1/8/8/8/8/8/4K2R w K -", "e1g1", "target attacked")]
    [InlineData("4k3/8/8/8/8/8/8/RN2K3 w Q -", "e1c1", "b1 occupied")]
    [InlineData("4k3/8/8/8/8/8/8/4K1NR w K -", "e1g1", "g1 occupied")]
    [InlineData("4k3/8/8/8/8/8/8/4K2R w - -", "e1g1", "no right")]
    public void Castling_is_refused(string fen, string move, string why)
    {
        var board = FenReader.Read(fen);

        Assert.False(board.TryMove(Play.Sq(move[..2]), Play.Sq(move[2..]), Piece.None, out _), why);
    }

    [Theory]
    [InlineData("e1f1", "f1e1")]
    [InlineData("h1h2", "h2h1")]
    public void Castling_is_refused_after_king_or_rook_moved_and_came_back(string away, string back)
    {
        var board = FenReader.Read("4k3/8/8/8/8/8/8/4K2R w K -");
        // Black's king steps out and back to give White the turns; the pieces end where they
        // began, and only the lost virgin bit forbids castling.
        Play.Moves(board, away, "e8d8", back, "d8e8");

        Assert.False(board.TryMove(Play.Sq("e1"), Play.Sq("g1"), Piece.None, out _));
    }

    /// <summary>
    /// The rook on b8 attacks b1, but the king only crosses d1 and lands on c1, so only those
    /// squares and e1 must be free of attack.
    /// </summary>
    [Fact]
    public void Queen_side_castling_is_allowed_while_the_empty_b_square_is_attacked()
    {
        var board = FenReader.Read("1r2k3/8/8/8/8/8/8/R3K3 w Q -");

        Play.Moves(board, "e1c1");
        Assert.Equal((Piece.King, Color.White), board.GetPiece(Play.Sq("c1")));
        Assert.Equal((Piece.Rook, Color.White), board.GetPiece(Play.Sq("d1")));
        Assert.Equal(0, board.Squares[Play.Sq("a1")]);
    }

    [Fact]
    public void Promotion_writes_the_given_piece_and_is_recognised()
    {
        var board = FenReader.Read("7k/P7/8/8/8/8/8/K7 w - -");
        Assert.True(board.IsLegalPromotionMove(Play.Sq("a7"), Play.Sq("a8")));
        Assert.False(FenReader.Read("7k/8/P7/8/8/8/8/K7 w - -").IsLegalPromotionMove(Play.Sq("a6"), Play.Sq("a7")));

        Play.Moves(board, "a7a8q");
        // 23 is 16 for White plus 7 for the queen; a promoted piece is not virgin.
        Assert.Equal(23, board.Squares[Play.Sq("a8")]);
    }

    /// <summary>
    /// A pawn reaching the last rank must name a piece, and a king, a pawn or a number outside the
    /// pieces will not do. A move that is no promotion must name none, even if it is legal
    /// otherwise.
    /// </summary>
    [Theory]
    [InlineData("7k/P7/8/8/8/8/8/K7 w - -", "a7", "a8", Piece.None)] // a pawn left on the last rank
    [InlineData("7k/P7/8/8/8/8/8/K7 w - -", "a7", "a8", Piece.King)]
    [InlineData("7k/P7/8/8/8/8/8/K7 w - -", "a7", "a8", Piece.WhitePawn)]
    [InlineData("7k/P7/8/8/8/8/8/K7 w - -", "a7", "a8", (Piece)9)]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "g1", "f3", Piece.Queen)] // a knight turned queen
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "e2", "e4", Piece.Knight)]
    public void A_promotion_piece_that_the_move_cannot_take_is_refused(string fen, string from, string to, Piece promotion)
    {
        var board = FenReader.Read(fen);
        // Copied before the attempt, so that a write made before the refusal would show.
        byte[] before = [.. board.Squares];

        Assert.False(board.TryMove(Play.Sq(from), Play.Sq(to), promotion, out _));
        Assert.Equal(before, board.Squares);
        Assert.Equal(Color.White, board.CurrentPlayer);
    }

    /// <summary>
    /// 8 lies just beside the first row, 128 is the guard cell, and 136 and 255 lie past it. The
    /// answer must be false or an empty list, not an exception from reading outside the array.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(8, 0)]
    [InlineData(128, 0)]
    [InlineData(255, 0)]
    [InlineData(136, 100)]
    public void Indices_off_the_board_are_refused(int start, int target)
    {
        var board = new Chessboard();
        Assert.False(board.TryMove(start, target, Piece.None, out _));
        Assert.False(board.IsLegalPromotionMove(start, target));
        Assert.Empty(board.GetLegalTargets(start));
    }

    [Fact]
    public void Legal_targets_are_those_the_rules_allow_for_either_side()
    {
        // The rook on e2 is undefended, so the king may take it; d2 and f2 lie on its rank and
        // stay closed.
        var board = FenReader.Read("4k3/8/8/8/8/8/4r3/R3K2R w KQ -");

        // The king is in check from e2: it may take the rook or step aside, but not castle.
        Assert.Equal(["d1", "e2", "f1"], Names(board.GetLegalTargets(Play.Sq("e1"))));
        // Black's rook, though White is to move.
        Assert.Contains(Play.Sq("e1"), board.GetLegalTargets(Play.Sq("e2")));
        // An empty square gives an empty list, not an error.
        Assert.Empty(board.GetLegalTargets(Play.Sq("d4")));

        // Sorting by name keeps the check independent of the order in which targets are generated.
        static IEnumerable<string> Names(IEnumerable<int> squares) => squares.Select(Chessboard.SquareName).Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// In the fourth position White is in check on the e-file. The rook's steps to b4, c4 and d4 do
    /// not help and are refused, yet the search must go on to e4, which blocks the check. In the
    /// third, the pawn on b2 is guarded by the bishop on c3.
    /// </summary>
    [Theory]
    [InlineData("4r2k/8/8/8/8/8/4B3/4K3 w - -", "e2", "", "a pinned bishop cannot leave the file")]
    [InlineData("4r2k/8/8/8/8/8/4R3/4K3 w - -", "e2", "e3 e4 e5 e6 e7 e8", "a pinned rook moves along the pin, up to the capture")]
    [InlineData("7k/8/8/8/8/2b5/1p6/K7 w - -", "a1", "a2 b1", "the king takes no defended piece")]
    [InlineData("4r2k/8/8/8/R7/8/8/4K3 w - -", "a4", "e4", "refused squares do not end the ray")]
    [InlineData("7k/8/8/8/8/8/8/R2p3K w - -", "a1", "a2 a3 a4 a5 a6 a7 a8 b1 c1 d1", "a ray ends on its capture")]
    public void Generated_targets(string fen, string from, string expected, string why)
    {
        var board = FenReader.Read(fen);

        Assert.True(
            string.Join(' ', Play.TargetsFrom(board, from)) == expected,
            $"{why}: got \"{string.Join(' ', Play.TargetsFrom(board, from))}\"");
    }

    [Fact]
    public void Wrong_side_empty_square_and_unreachable_target_are_refused_without_change()
    {
        var board = new Chessboard();
        byte[] before = (byte[])board.Squares.Clone();

        // With White to move: a black pawn, an empty start square, a pawn step of three rows, and
        // the guard cell as target.
        Assert.False(board.TryMove(Play.Sq("e7"), Play.Sq("e5"), Piece.None, out _));
        Assert.False(board.TryMove(Play.Sq("e4"), Play.Sq("e5"), Piece.None, out _));
        Assert.False(board.TryMove(Play.Sq("e2"), Play.Sq("e5"), Piece.None, out _));
        Assert.False(board.TryMove(Play.Sq("b1"), 128, Piece.None, out _));

        Assert.Equal(before, board.Squares);
        Assert.Equal(Color.White, board.CurrentPlayer);
        // A refused move must not be recorded either, or a later undo would take back a move that
        // was never played.
        Assert.True(board.LastMove.IsEmpty);
    }

    /// <summary>
    /// These three moves change more than a start and a target square: castling also moves the
    /// rook, promotion swaps the piece, and en passant empties a third square. Undo has to put back
    /// the original bytes, virgin bits included.
    /// </summary>
    [Theory]
    [InlineData("r3k3/8/8/8/8/8/8/4K2R w K - 0 1", "e1g1", "e1 h1", "castling")]
    [InlineData("7k/P7/8/8/8/8/8/K7 w - - 0 1", "a7a8q", "a7", "promotion")]
    [InlineData("8/8/8/KPp4k/8/8/8/8 w - c6 0 1", "b5c6", "b5 c5", "en passant")]
    public void Undo_last_move_restores_the_squares_only(string fen, string move, string restored, string why)
    {
        var board = FenReader.Read(fen);
        byte[] before = (byte[])board.Squares.Clone();
        Play.Moves(board, move);

        board.UndoLastMove();

        Assert.True(before.SequenceEqual(board.Squares), why);
        foreach (string square in restored.Split(' '))
        {
            Assert.NotEqual(0, board.Squares[Play.Sq(square)]);
        }

        // White made the move, and after the undo it is still Black's turn: only the squares go
        // back.
        Assert.Equal(Color.Black, board.CurrentPlayer);
    }

    [Fact]
    public void Check_coordinates_follow_the_checked_king()
    {
        var board = new Chessboard();
        // (-1, -1) stands for no check; otherwise the result is the row and file of the attacked
        // king.
        Assert.Equal((-1, -1), board.GetCheckCoords());

        // f7f6 opens the diagonal from h5 to e8, which is row 0, file 4.
        Play.Moves(board, "e2e4", "f7f6", "d1h5");
        Assert.Equal((0, 4), board.GetCheckCoords());
    }

    [Fact]
    public void A_king_lifted_off_the_board_is_not_in_check()
    {
        var board = new Chessboard();
        board.SetPiece(Play.Sq("e1"), Piece.None, Color.None, virgin: false);

        Assert.False(board.IsInCheck(Color.White, out int kingIdx));
        // With no king found the index is 128, the guard cell, so callers must not take it for a
        // square.
        Assert.Equal(128, kingIdx);

        board.SetPiece(Play.Sq("e3"), Piece.King, Color.White, virgin: false);
        Assert.False(board.IsInCheck(Color.White, out kingIdx));
        Assert.Equal(Play.Sq("e3"), kingIdx);

        // The rook replaces White's own pawn on e2, next to the king on e3, and the king is looked
        // up where it stands now.
        board.SetPiece(Play.Sq("e2"), Piece.Rook, Color.Black, virgin: false);
        Assert.True(board.IsInCheck(Color.White, out _));
    }
}

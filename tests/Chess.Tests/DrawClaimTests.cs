/*
 * Checks when a draw can be claimed: after a position has been counted three times, or after a
 * hundred half-moves without a pawn move or capture. Positions are counted by a hash over the
 * square bytes, virgin bits included, and the side to move, so two boards that look alike may
 * count as different. Tests of the quiet count start from a FEN whose half-move field already
 * brings it close to the limit.
 */
namespace Brakkon.Tests;

public class DrawClaimTests
{
    [Fact]
    public void Third_occurrence_of_a_position_makes_a_draw_claimable()
    {
        var board = new Chessboard();
        string[] shuffle = ["g1f3", "g8f6", "f3g1", "f6g8"];
        var flags = new List<bool>();
        // Four half-moves lead back to the same placement, so half-moves 1, 5 and 9 produce one
        // and the same position.
        for (int round = 0; round < 3; round++)
        {
            foreach (string move in shuffle)
            {
                Play.Moves(board, move);
                flags.Add(board.CanDrawBeClaimed);
            }
        }

        // The starting position is not counted at set-up, so the first triple is after g1f3 (half-move 9).
        Assert.Equal([false, false, false, false, false, false, false, false, true, true, true, true], flags);
    }

    [Fact]
    public void Side_to_move_and_lost_castling_rights_make_different_positions()
    {
        var board = new Chessboard();
        Assert.NotEqual(
            ZobristHashing.HashPosition(board.Squares, Color.White),
            ZobristHashing.HashPosition(board.Squares, Color.Black));
        // The squares' share cancels out in the XOR, leaving the one key that is mixed in when
        // White is to move.
        Assert.Equal(ZobristHashing.WhitePlayersHash, ZobristHashing.HashPosition(board.Squares, Color.White) ^ ZobristHashing.HashPosition(board.Squares, Color.Black));

        ulong withRights = ZobristHashing.HashPosition(board.Squares, Color.White);
        // The same king on the same square, with only its virgin bit gone, must change the hash.
        board.SetPiece(Play.Sq("e1"), Piece.King, Color.White, virgin: false);
        Assert.NotEqual(withRights, ZobristHashing.HashPosition(board.Squares, Color.White));
    }

    [Fact]
    public void A_king_that_walked_away_and_back_does_not_repeat_the_earlier_positions()
    {
        var board = FenReader.Read("4k3/8/8/8/8/8/8/R3K3 w Q - 0 1");
        // The rook's trip uses up its own virgin bit first, so the king's bit is all that
        // separates the two hashes compared below.
        Play.Moves(board, "a1a2", "e8d8", "a2a1", "d8e8");
        ulong beforeKingWalk = ZobristHashing.HashPosition(board.Squares, board.CurrentPlayer);

        Play.Moves(board, "e1d1", "e8d8", "d1e1", "d8e8");

        Assert.NotEqual(beforeKingWalk, ZobristHashing.HashPosition(board.Squares, board.CurrentPlayer));
        Assert.Equal(1, board.GetPositionCount(ZobristHashing.HashPosition(board.Squares, board.CurrentPlayer)));
    }

    [Fact]
    public void Hundred_quiet_half_moves_allow_a_claim_until_a_pawn_moves()
    {
        var board = FenReader.Read("4k3/8/8/8/8/8/4P3/R3K3 w - - 98 70");

        // From 98 in the FEN, a1a2 makes 99, e8d8 100 and a2a3 101; the pawn move e2e3 then starts
        // the count again.
        Play.Moves(board, "a1a2");
        Assert.False(board.CanDrawBeClaimed);
        Play.Moves(board, "e8d8");
        Assert.True(board.CanDrawBeClaimed);
        Play.Moves(board, "a2a3");
        Assert.True(board.CanDrawBeClaimed);
        Play.Moves(board, "d8e8", "e2e3");
        Assert.False(board.CanDrawBeClaimed);
    }

    [Fact]
    public void A_capture_resets_the_quiet_count()
    {
        var board = FenReader.Read("4k3/8/8/8/8/8/r7/R3K3 w - - 99 70");

        // The rook takes on a2. A quiet move here would have made 100 and allowed the claim.
        Play.Moves(board, "a1a2");
        Assert.Equal(0, board.HalfMoveCountSincePawnMoveOrCapture);
        Assert.False(board.CanDrawBeClaimed);
    }

    [Fact]
    public void Undo_leaves_the_counts_and_the_flag_alone()
    {
        var board = new Chessboard();
        Play.Moves(board, "g1f3", "g8f6", "f3g1", "f6g8", "g1f3", "g8f6", "f3g1", "f6g8", "g1f3");
        Assert.True(board.CanDrawBeClaimed);

        board.UndoLastMove();

        // Black was to move after the ninth half-move and still is: undo does not hand the turn
        // back either.
        Assert.True(board.CanDrawBeClaimed);
        Assert.Equal(Color.Black, board.CurrentPlayer);
    }

    /// <summary>
    /// Empty squares add nothing to the hash, and Black to move adds no key.
    /// </summary>
    [Fact]
    public void Empty_board_with_black_to_move_hashes_to_zero()
    {
        Assert.Equal(0UL, ZobristHashing.HashPosition(new byte[129], Color.Black));
    }
}

/*
 * Hands opponent moves to the board view and checks the board, images and move list during the
 * slide, after it, and when the game stops in the middle. StartOpponentMoveAnimation only begins a
 * slide, and the runtime's frames carry it on until the view reports the end, counted in
 * OpponentMovesFinished. Tests that look at a slide under way call it directly and tick by hand,
 * while table.Opponent runs a move through to its end.
 */
using System.Numerics;
using Brakkon;

namespace Quorve.Game.Tests.Chess;

/// <summary>The opponent's moves slide in over a fifth of a second with the piece lifted off the board, then count.</summary>
public sealed class OpponentMoveTests
{
    [Fact]
    public void While_the_opponents_king_slides_no_king_of_its_colour_is_on_the_board_and_no_check_is_marked()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        table.Opponent("e7", "e5");
        table.Drag("d1", "h5");
        table.Opponent("d7", "d6");
        // The queen takes on f7 with check and nothing of White's guards her there, so the king's
        // capture below is legal.
        table.Drag("h5", "f7");
        Assert.True(table.IsShown("CheckIndicator"));
        Assert.True(Vector2.Distance(table.Centre("e8"), table.Find("CheckIndicator").WorldRect.Center) < 0.01f);
        int finished = table.OpponentMovesFinished;

        table.View.StartOpponentMoveAnimation(ChessTable.Idx("e8"), ChessTable.Idx("f7"), Piece.None);
        table.Runtime.Tick(1.0 / 60);

        Assert.True(table.View.IsAnimating);
        // The comparison is case-sensitive: 'k' is the black king, and White's 'K' is still on the
        // board.
        Assert.DoesNotContain('k', table.Position());
        Assert.False(table.IsShown("CheckIndicator"));
        Assert.Equal(finished, table.OpponentMovesFinished);

        // The limit of 1 s leaves ample room for a slide of 0.2 s.
        Assert.True(table.Runtime.RunUntil(() => table.OpponentMovesFinished == finished + 1, 1));
        Assert.Equal((Piece.King, Color.Black), table.Board.GetPiece(ChessTable.Idx("f7")));
        Assert.Equal("bK", table.PictureOn("f7"));
        Assert.False(table.IsShown("CheckIndicator"));
        Assert.Equal(["e4", "e5", "Qh5", "d6", "Qxf7+", "Kxf7"], table.View.MoveList);
        Assert.Equal(Color.White, table.View.CurrentPlayer);
    }

    [Fact]
    public void The_slide_takes_a_fifth_of_a_second_from_square_to_square_and_ends_with_the_move_played()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        string beforeReply = table.Position();

        table.View.StartOpponentMoveAnimation(ChessTable.Idx("g8"), ChessTable.Idx("f6"), Piece.None);
        // The first step is taken at once; five more frames of 1/60 s bring it to half way.
        table.Runtime.Step(5.0 / 60, 1.0 / 60);

        Assert.True(table.View.IsAnimating);
        // Black has two knights, so the one still standing on b8 is ruled out by its distance.
        PieceImage knight = table.ShownPieceImages.Single(i => i.picture!.Name == "bN" && Vector2.Distance(i.GameObject.WorldRect.Center, table.Centre("b8")) > 1);
        // Six steps of 1/60 s make 0.1 s, half of the 0.2 s slide, hence the factor 0.5.
        Vector2 half = Vector2.Lerp(table.Centre("g8"), table.Centre("f6"), 0.5f);
        Assert.True(Vector2.Distance(half, knight.GameObject.WorldRect.Center) < 0.5f, $"at {knight.GameObject.WorldRect.Center}, half way is {half}");
        Assert.Equal(0, table.OpponentMovesFinished);

        // Together with the 0.1 s already run this passes 0.2 s, so the slide must be over.
        table.Runtime.Step(0.15, 1.0 / 60);

        Assert.False(table.View.IsAnimating);
        Assert.Equal(1, table.OpponentMovesFinished);
        Assert.NotEqual(beforeReply, table.Position());
        Assert.Equal("bN", table.PictureOn("f6"));
        Assert.Null(table.PictureOn("g8"));
        Assert.Equal(["e4", "Nf6"], table.View.MoveList);
    }

    [Fact]
    public void Stopping_the_game_during_a_slide_lands_the_move_at_once_so_the_final_board_and_the_record_hold_it()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        table.View.StartOpponentMoveAnimation(ChessTable.Idx("e7"), ChessTable.Idx("e5"), Piece.None);
        table.Runtime.Tick(1.0 / 60);
        Assert.True(table.View.IsAnimating);

        table.View.StopGame();
        // Frames go on well past the slide's normal length, so a late finish report or a second
        // landing would show up below.
        table.Runtime.Step(0.5);

        Assert.False(table.View.IsAnimating);
        // The slide's end is not reported: the game already ended and nothing more is judged.
        Assert.Equal(0, table.OpponentMovesFinished);
        Assert.Equal((Piece.BlackPawn, Color.Black), table.Board.GetPiece(ChessTable.Idx("e5")));
        Assert.Equal((Piece.None, Color.None), table.Board.GetPiece(ChessTable.Idx("e7")));
        Assert.Equal("bP", table.PictureOn("e5"));
        Assert.Null(table.PictureOn("e7"));
        Assert.Equal(["e4", "e5"], table.View.MoveList);
        // Nobody is to move in a finished game, and no piece moves any more.
        Assert.False(table.IsShown("BottomTimeIndicator") || table.IsShown("TopTimeIndicator"), "a current-player bar is still up");
        // After e4 and e5 this pawn move would be legal for White, so only the stopped game can
        // refuse it.
        table.Drag("d2", "d4");
        Assert.Equal(["e4", "e5"], table.View.MoveList);
    }

    [Fact]
    public void A_promotion_still_sliding_when_the_game_stops_lands_as_the_piece_it_was_promoted_to()
    {
        using ChessTable table = ChessTable.Open("4k3/8/8/8/8/8/p7/4K3 b - - 0 1");
        // The position has Black to move, so the opponent can play first without a local move.
        table.View.StartGame(Color.White);

        table.View.StartOpponentMoveAnimation(ChessTable.Idx("a2"), ChessTable.Idx("a1"), Piece.Knight);
        table.Runtime.Tick(1.0 / 60);
        table.View.StopGame();

        // No frame runs between StopGame and these checks, so the move must land within that call.
        Assert.Equal((Piece.Knight, Color.Black), table.Board.GetPiece(ChessTable.Idx("a1")));
        Assert.Equal("bN", table.PictureOn("a1"));
        // A knight on a1 attacks only b3 and c2, not the king on e1, so the notation has no "+".
        Assert.Equal("a1=N", Assert.Single(table.View.MoveList));
    }

    [Fact]
    public void A_move_the_board_refuses_still_ends_its_slide_and_reports_it_finished()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        string before = table.Position();

        // Three kinds of refusal follow: a pawn move that is out of reach, a promotion piece on a
        // move that does not promote, and a start index beyond the board. Black stays to move
        // after each, so the next one can be tried on the same position.
        table.Opponent("e7", "e4");
        table.Opponent("e7", "e5", Piece.Queen);
        table.View.StartOpponentMoveAnimation(500, 3, Piece.None);
        // Two of the three reports came from the table.Opponent calls, which each wait for their
        // own.
        Assert.True(table.Runtime.RunUntil(() => table.OpponentMovesFinished == 3, 1));

        Assert.Equal(before, table.Position());
        Assert.Equal("bP", table.PictureOn("e7"));
        Assert.Equal(["e4"], table.View.MoveList);
        Assert.Equal(Color.Black, table.View.CurrentPlayer);
    }
}

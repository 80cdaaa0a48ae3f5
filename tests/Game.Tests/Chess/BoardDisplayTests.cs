/*
 * Opens a ChessTable, drives its board view through moves, taps and direct calls, and reads back
 * the labels, images and sounds that a player would notice. Drag plays the local side and Opponent
 * the other, so a test has to alternate them in the order of the game. Some tests call the view
 * itself instead of letting frames run, since the controller has no game here and would change the
 * same controls. Cell and Near look up a row of the move list and a mark on a square for the
 * checks.
 */
using Brakkon;
using Quorve.Platform;

namespace Quorve.Game.Tests.Chess;

/// <summary>What the board view shows beside the pieces, and what its buttons report.</summary>
public sealed class BoardDisplayTests
{
    /// <summary>
    /// Tenths are cut off, not rounded: 59.97 reads 59.9 and 9.99 reads 9.9. Yet 59.9996, a hair
    /// below a minute, reads 01:00 and never 60.0. A negative time shows as zero, and minutes run
    /// on past 99 without turning into hours.
    /// </summary>
    [Theory]
    [InlineData(600f, "10:00")]
    [InlineData(61.5f, "01:01")]
    [InlineData(60f, "01:00")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(59.97f, "00:59.9")]
    [InlineData(9.05f, "00:09.0")]
    [InlineData(9.99f, "00:09.9")]
    [InlineData(0.05f, "00:00.0")]
    [InlineData(0f, "00:00.0")]
    [InlineData(-2.5f, "00:00.0")]
    [InlineData(6000f, "100:00")]
    public void A_clock_reads_minutes_and_seconds_with_tenths_below_a_minute(float seconds, string shown)
    {
        using ChessTable table = ChessTable.Open();
        // Black is made the local side, so Black's clock is the one at the bottom.
        table.View.StartGame(Color.Black);

        table.View.ShowTime(Color.Black, seconds);

        Assert.Equal(shown, table.Find("BottomTimeText").GetComponent<Label>()!.text);
    }

    [Fact]
    public void The_move_list_numbers_full_moves_keeps_the_latest_in_sight_and_loses_a_move_taken_back()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        // Nineteen half-moves make ten rows, the last holding White's move alone. The knight moves
        // bring the position after half-move 10 back after 14 and 18; that third occurrence allows
        // a claim but does not stop d2-d4 from being played.
        string[] moves =
        [
            "e2-e4", "e7-e5", "g1-f3", "b8-c6", "f1-b5", "a7-a6", "b5-c6", "d7-c6", "e1-g1", "f7-f6",
            "b1-a3", "g8-h6", "a3-b1", "h6-g8", "b1-a3", "g8-h6", "a3-b1", "h6-g8", "d2-d4",
        ];
        for (int i = 0; i < moves.Length; i++)
        {
            string[] squares = moves[i].Split('-');
            // Even indexes are White's moves, made by dragging because White is the local side
            // here.
            if (i % 2 == 0)
            {
                table.Drag(squares[0], squares[1]);
            }
            else
            {
                table.Opponent(squares[0], squares[1]);
            }
        }

        Assert.Equal(
            ["e4", "e5", "Nf3", "Nc6", "Bb5", "a6", "Bxc6", "dxc6", "O-O", "f6", "Na3", "Nh6", "Nb1", "Ng8", "Na3", "Nh6", "Nb1", "Ng8", "d4"],
            table.View.MoveList);
        Assert.Equal("1. e4 e5", Cell(table, 1));
        Assert.Equal("5. O-O f6", Cell(table, 5));
        Assert.Equal("10. d4", Cell(table, 10));
        ScrollView scroll = table.Find("MoveList").GetComponent<ScrollView>()!;
        // Makes the next check mean something: with a list short enough to fit, both offsets would
        // be zero and equal without any scrolling.
        Assert.True(scroll.MaxOffset > 0);
        Assert.Equal(scroll.MaxOffset, scroll.ScrollOffset);

        table.View.UndoLastMove();

        Assert.Equal(18, table.View.MoveList.Count);
        Assert.Equal("9. Nb1 Ng8", Cell(table, 9));
        // Row 10 held only the move taken back, so it goes blank, while row 9 keeps both of its
        // moves.
        Assert.Equal("", Cell(table, 10));
        Assert.Equal("wP", table.PictureOn("d2"));
        // The end of the list has moved up by a row, and the view must follow it there.
        Assert.Equal(scroll.MaxOffset, scroll.ScrollOffset);
    }

    [Fact]
    public void The_last_moves_squares_are_marked_and_a_move_taken_back_marks_the_one_before()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        table.Opponent("c7", "c5");

        Assert.True(Near(table, "LastMoveStart", "c7"));
        Assert.True(Near(table, "LastMoveTarget", "c5"));

        // Takes back the opponent's c7-c5, so the marks must return to White's e2-e4, not merely
        // disappear.
        table.View.UndoLastMove();
        Assert.True(Near(table, "LastMoveStart", "e2"));
        Assert.True(Near(table, "LastMoveTarget", "e4"));
    }

    [Fact]
    public void Every_piece_image_exists_from_set_up_and_the_pools_hold_what_a_side_can_own()
    {
        using ChessTable table = ChessTable.Open();
        // The search includes hidden objects, so null means that the template is gone after
        // set-up, not just switched off.
        Assert.Null(table.Runtime.Scene.FindIncludingInactive("PieceTemplate"));
        IReadOnlyList<PieceImage> images = table.AllPieceImages;
        // Per side: 8 pawns, 10 each of knights, bishops and rooks (2 plus 8 promotions), 9 queens
        // (1 plus 8) and 1 king. That is 48, or 96 for both.
        Assert.Equal(2 * (8 + 10 + 10 + 10 + 9 + 1), images.Count);
        foreach (Color color in (Color[])[Color.White, Color.Black])
        {
            // Pawns have a piece value for each colour, while the other kinds share one value and
            // are told apart by the colour argument alone.
            Piece pawn = color == Color.White ? Piece.WhitePawn : Piece.BlackPawn;
            Assert.Equal(8, table.View.PoolOf(color, pawn)!.Images.Count);
            Assert.Equal(10, table.View.PoolOf(color, Piece.Knight)!.Images.Count);
            Assert.Equal(10, table.View.PoolOf(color, Piece.Bishop)!.Images.Count);
            Assert.Equal(10, table.View.PoolOf(color, Piece.Rook)!.Images.Count);
            Assert.Equal(9, table.View.PoolOf(color, Piece.Queen)!.Images.Count);
            Assert.Single(table.View.PoolOf(color, Piece.King)!.Images);
        }

        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        table.Opponent("d7", "d5");
        table.Drag("e4", "d5");
        table.Opponent("d8", "d5");

        Assert.Equal(images.Count, table.AllPieceImages.Count);
        // Compares the images themselves and not just their number, so a capture may hide an image
        // but not destroy it and create another. Two pieces were captured on d5, which leaves 32 -
        // 2 = 30 showing.
        Assert.True(images.ToHashSet().SetEquals(table.AllPieceImages));
        Assert.Equal(30, table.ShownPieceImages.Count);
    }

    [Fact]
    public void Nine_queens_of_one_side_all_show()
    {
        using ChessTable table = ChessTable.Open("QQQQQQQQ/8/8/8/8/8/8/K6k w - - 0 1");
        // Eight queens come from the FEN; this ninth is put straight on the board without a move,
        // so the view knows nothing of it until Refresh. Nine is the most a side can own, and it
        // uses the whole queen pool.
        table.Board.SetPiece(ChessTable.Idx("d4"), Piece.Queen, Color.White, false);
        table.View.Refresh();

        Assert.Equal(9, table.ShownPieceImages.Count(i => i.picture!.Name == "wQ"));
        Assert.Equal("wQ", table.PictureOn("d4"));
        Assert.Equal("wQ", table.PictureOn("a8"));
    }

    /// <summary>
    /// Accepting raises the same request as offering, so a listener cannot tell the two apart from
    /// the event. Resign is left out because it needs a second tap.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { "OfferDrawButton", "offer" },
        { "AcceptDrawButton", "offer" },
        { "ClaimDrawButton", "claim" },
        { "NewOpponentButton", "new" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_raises_its_request(string button, string request)
    {
        using ChessTable table = ChessTable.Open();
        // The four requests go into one list, so a button that raises a wrong or an additional one
        // fails the final check.
        var raised = new List<string>();
        table.View.ResignationRequested += () => raised.Add("resign");
        table.View.OfferDrawRequested += () => raised.Add("offer");
        table.View.ClaimDrawRequested += () => raised.Add("claim");
        table.View.NewOpponentRequested += () => raised.Add("new");
        Assert.False(table.IsShown(button));
        // The button starts hidden, and it has to be shown before a tap can reach it.
        table.Find(button).SetActive(true);

        table.Click(button);

        Assert.Equal([request], raised);
    }

    /// <summary>Seconds between the taps on "Resign", and whether they resign (null: one tap only).</summary>
    public static TheoryData<double?, bool> ResignTaps => new()
    {
        { null, false },
        { 0.5, true },
        { 2.9, true },
        { 3.5, false },
    };

    [Theory]
    [MemberData(nameof(ResignTaps))]
    public void Resign_asks_once_more_and_only_a_second_tap_soon_after_resigns(double? secondTapAfter, bool resigns)
    {
        using ChessTable table = ChessTable.Open();
        int raised = 0;
        table.View.ResignationRequested += () => raised++;
        table.View.SetResignButtonActive(true);

        table.Click("ResignButton");
        // The first tap only changes the caption into a question; nothing is raised yet.
        Assert.Equal(0, raised);
        Assert.Equal(ChessboardUI.ResignAgainCaption, table.Find("ResignButton").GetComponent<Label>()!.text);
        if (secondTapAfter is double after)
        {
            table.Runtime.Step(after);
            // The controller, with no game here, keeps its own buttons hidden meanwhile.
            table.View.SetResignButtonActive(true);
            table.Click("ResignButton");
        }

        // Long enough for the question to lapse in each row, including the one where a tap after
        // 3.5 s came too late and asked afresh.
        table.Runtime.Step(4);
        Assert.Equal(resigns ? 1 : 0, raised);
        // A tap too late only asks again; the caption comes back to its own words once the question lapses.
        Assert.Equal(ChessboardUI.ResignCaption, table.Find("ResignButton").GetComponent<Label>()!.text);
    }

    [Fact]
    public void The_opponents_draw_offer_is_said_with_its_answers_and_goes_with_them()
    {
        using ChessTable table = ChessTable.Open();
        // Shown first, so that its hiding during the offer and its return after the refusal can
        // both be seen.
        table.View.ShowOfferDrawButton();

        table.View.ShowDrawOffer("BORIS");

        Assert.Equal("BORIS offers a draw", table.Find("MessageText").GetComponent<Label>()!.text);
        Assert.True(table.IsShown("AcceptDrawButton") && table.IsShown("DeclineDrawButton"));
        Assert.False(table.IsShown("OfferDrawButton"));
        // Straight to the view: a frame would let the controller, with no game here, say "Connecting...".
        table.View.DeclineDrawButton_Click();
        Assert.False(table.IsShown("MessageTextParent"));
        Assert.False(table.IsShown("AcceptDrawButton") || table.IsShown("DeclineDrawButton"));
        Assert.True(table.IsShown("OfferDrawButton"));
    }

    [Fact]
    public void Stopping_the_game_shows_only_the_new_opponent_button_among_the_games_controls()
    {
        using ChessTable table = ChessTable.Open();
        // The controls are switched on first, because a button that was hidden all along would
        // pass the checks below without StopGame doing anything.
        table.View.StartGame(Color.White);
        table.View.SetResignButtonActive(true);
        table.View.ShowOfferDrawButton();
        table.View.ShowAcceptDrawButton();
        table.View.ShowLoadingIndicator();
        table.Find("ClaimDrawButton").SetActive(true);

        table.View.StopGame();

        Assert.True(table.IsShown("NewOpponentButton"));
        foreach (string hidden in (string[])["ResignButton", "OfferDrawButton", "AcceptDrawButton", "ClaimDrawButton", "LoadingIndicator", "PromotionUI"])
        {
            Assert.False(table.IsShown(hidden), hidden);
        }

        // The piece images stop taking pointer input, so no piece can be picked up once the game
        // has stopped.
        Assert.All(table.AllPieceImages, image => Assert.False(image.raycastTarget));
    }

    [Fact]
    public void The_message_the_players_and_the_saved_game_line_show_what_they_are_given()
    {
        using ChessTable table = ChessTable.Open();
        Assert.False(table.IsShown("MessageTextParent"));

        table.View.ShowMessage("Connecting...");
        // The first name and avatar number belong to the bottom of the board, the second pair to
        // the top; the number picks the picture, so 3 gives avatars/3.
        table.View.ShowPlayers("ANN", 3, "BOB", 17);
        table.View.ShowSavedGame("Saved to /tmp/game.pgn");

        Assert.True(table.IsShown("MessageTextParent"));
        Assert.Equal("Connecting...", table.Find("MessageText").GetComponent<Label>()!.text);
        Assert.Equal("ANN", table.Find("BottomName").GetComponent<Label>()!.text);
        Assert.Equal("BOB", table.Find("TopName").GetComponent<Label>()!.text);
        Assert.Equal("avatars/3", table.Find("BottomAvatar").GetComponent<Image>()!.sprite!.Name);
        Assert.Equal("avatars/17", table.Find("TopAvatar").GetComponent<Image>()!.sprite!.Name);
        Assert.Equal("Saved to /tmp/game.pgn", table.Find("SavedGameText").GetComponent<Label>()!.text);
        Assert.True(table.IsShown("SavedGameText"));

        table.View.HideMessage();
        Assert.False(table.IsShown("MessageTextParent"));
    }

    [Fact]
    public void A_move_knocks_and_a_capture_knocks_twice()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        table.Opponent("d7", "d5");
        table.Drag("e4", "d5");

        // One clip for each move, the opponent's included. A capture plays a single clip of its
        // own in place of the move sound, and the filter drops sounds that are not chess ones.
        Assert.Equal(["sounds/chess-move", "sounds/chess-move", "sounds/chess-capture"], table.Audio.Played.Select(p => p.Clip).Where(c => c.StartsWith("sounds/chess", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_claim_button_follows_the_board()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.View.RefreshClaimDrawButton();
        Assert.False(table.IsShown("ClaimDrawButton"));

        // Knights out and back until the position has stood three times.
        for (int i = 0; i < 3 && !table.Board.CanDrawBeClaimed; i++)
        {
            table.Drag("g1", "f3");
            table.Opponent("g8", "f6");
            table.Drag("f3", "g1");
            table.Opponent("f6", "g8");
            table.View.RefreshClaimDrawButton();
            Assert.Equal(table.Board.CanDrawBeClaimed, table.IsShown("ClaimDrawButton"));
        }

        // Guards against a loop that ran out with the button and the board agreeing on "no" each
        // time.
        Assert.True(table.Board.CanDrawBeClaimed);
        Assert.True(table.IsShown("ClaimDrawButton"));
    }

    /// <summary>
    /// Gives an empty string both for a row that does not exist and for one without text, so a
    /// check for "" accepts either.
    /// </summary>
    private static string Cell(ChessTable table, int fullMove) =>
        table.Runtime.Scene.FindIncludingInactive("Move" + fullMove)?.GetComponent<Label>()?.text ?? "";

    /// <summary>
    /// A hidden mark counts as not near, wherever it last stood. Centres are compared with a small
    /// tolerance because they are computed in floating point.
    /// </summary>
    private static bool Near(ChessTable table, string mark, string square) =>
        table.IsShown(mark) && System.Numerics.Vector2.Distance(table.Find(mark).WorldRect.Center, table.Centre(square)) < 0.01f;
}

/*
 * Plays the local player's side of the chess scene with pointer presses, drags and taps, then
 * compares the board, the move list, the reported moves and the shown images. A test opens its own
 * ChessTable and calls StartGame before any input. From there a drop goes through the view, which
 * either refuses it or plays it and raises the event collected in LocalMoves. Replies come from
 * table.Opponent, which hands the turn back, and ShownMarks and PointFor translate between canvas
 * points and square names.
 */
using System.Numerics;
using Brakkon;

namespace Quorve.Game.Tests.Chess;

/// <summary>The local player's moves: dragging, dropping, the promotion picker, and the turn passing at once.</summary>
public sealed class LocalMoveTests
{
    /// <summary>
    /// The second string is either a square or a phrase that PointFor reads. The squares cover
    /// three kinds of refusal: e2 is the pawn's own square, e5 and g3 are out of reach for the
    /// piece, and d2 holds a piece of the same side.
    /// </summary>
    public static TheoryData<string, string> RefusedDrops => new()
    {
        // Just beyond the left edge, level with a3: a point that maps to column −1, not to the a-file.
        { "a2", "left of a3" },
        { "h2", "right of h3" },
        { "e2", "below e1" },
        { "e2", "e2" },
        { "e2", "e5" },
        { "g1", "g3" },
        { "d1", "d2" },
    };

    [Theory]
    [MemberData(nameof(RefusedDrops))]
    public void A_drop_off_the_board_on_its_own_square_or_out_of_reach_changes_nothing(string from, string to)
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        string before = table.Position();
        string picture = table.PictureOn(from)!;

        table.Drag(from, PointFor(table, to));

        Assert.Equal(before, table.Position());
        Assert.Empty(table.LocalMoves);
        Assert.Empty(table.View.MoveList);
        Assert.Equal(Color.White, table.View.CurrentPlayer);
        Assert.Equal(picture, table.PictureOn(from));
        // All 32 images of the starting position must still be shown, so a refused drop has
        // neither hidden a piece nor left an extra one.
        Assert.Equal(32, table.ShownPieceImages.Count);
        Assert.False(table.IsShown("LastMoveStart"));
    }

    [Fact]
    public void A_dragged_piece_follows_the_pointer_above_the_others_until_it_is_let_go()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        Vector2 start = table.Centre("g1");
        // The offset from the middle of f3 tells a piece that follows the pointer from one that
        // snaps to the square: a snapped knight would be about 8.6 units away, far over the 0.01
        // allowed below.
        Vector2 over = table.Centre("f3") + new Vector2(7, -5);

        table.Runtime.Input.PointerDown(start);
        table.Runtime.Input.PointerMove(over);
        table.Runtime.Tick(1.0 / 60);

        PieceImage knight = table.ShownPieceImages.Single(i => Vector2.Distance(i.GameObject.WorldRect.Center, over) < 0.01f);
        Assert.Equal("wN", knight.picture!.Name);
        // Being the last child of its parent is what the test takes as lying above the other
        // pieces.
        Assert.Same(knight.GameObject, knight.GameObject.Parent!.Children[^1]);

        table.Runtime.Input.PointerUp(over);
        table.Runtime.Tick(1.0 / 60);
        Assert.Equal("wN", table.PictureOn("f3"));
        Assert.Equal([(ChessTable.Idx("g1"), ChessTable.Idx("f3"), Piece.None)], table.LocalMoves);
    }

    [Fact]
    public void Right_after_a_local_move_the_opponent_is_to_move_and_no_local_piece_can_be_dragged()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);

        table.Drag("e2", "e4");

        Assert.Equal([(ChessTable.Idx("e2"), ChessTable.Idx("e4"), Piece.None)], table.LocalMoves);
        Assert.Equal(Color.Black, table.View.CurrentPlayer);
        // AllPieceImages includes the hidden images, so a piece that is not shown must not take
        // the pointer either.
        Assert.All(table.AllPieceImages, image => Assert.False(image.raycastTarget));
        string after = table.Position();
        // The pawn could legally go from d2 to d4 if it were White's turn, so only the turn can be
        // what stops this drag.
        table.Drag("d2", "d4");
        Assert.Equal(after, table.Position());
        Assert.Single(table.LocalMoves);

        // The opponent's move gives the turn back, and with it the local pieces.
        table.Opponent("e7", "e5");
        Assert.Equal(Color.White, table.View.CurrentPlayer);
        Assert.All(table.AllPieceImages.Where(i => i.picture!.Color == Color.White), image => Assert.True(image.raycastTarget));
        Assert.All(table.AllPieceImages.Where(i => i.picture!.Color == Color.Black), image => Assert.False(image.raycastTarget));
        table.Drag("d2", "d4");
        // The two moves are e2-e4 and this d2-d4; the attempt made out of turn has left nothing
        // behind.
        Assert.Equal(2, table.LocalMoves.Count);
    }

    /// <summary>
    /// From b8 a queen or rook attacks the king on e8 along the empty rank, hence the "+"; a bishop
    /// or knight there does not reach e8.
    /// </summary>
    [Theory]
    [InlineData("PromoteQ", Piece.Queen, "b8=Q+")]
    [InlineData("PromoteR", Piece.Rook, "b8=R+")]
    [InlineData("PromoteB", Piece.Bishop, "b8=B")]
    [InlineData("PromoteN", Piece.Knight, "b8=N")]
    public void A_pawn_dragged_to_the_last_rank_is_played_only_after_a_choice_with_that_piece(string choice, Piece piece, string notation)
    {
        using ChessTable table = ChessTable.Open("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1");
        table.View.StartGame(Color.White);
        string before = table.Position();

        table.Drag("b7", "b8");
        // Half a second passes without a choice, to show that waiting alone does not play the
        // move.
        table.Runtime.Step(0.5);

        Assert.True(table.IsShown("PromotionUI"));
        Assert.Equal(before, table.Position());
        Assert.Empty(table.LocalMoves);
        Assert.Equal(Color.White, table.View.CurrentPlayer);
        // The picker shows the promoting side's pieces.
        Assert.Equal("wN", table.Find("PromoteNImage").GetComponent<PieceImage>()!.picture!.Name);

        table.Click(choice);
        table.Runtime.Tick(1.0 / 60);

        Assert.False(table.IsShown("PromotionUI"));
        Assert.Equal([(ChessTable.Idx("b7"), ChessTable.Idx("b8"), piece)], table.LocalMoves);
        Assert.Equal((piece, Color.White), table.Board.GetPiece(ChessTable.Idx("b8")));
        Assert.Equal((Piece.None, Color.None), table.Board.GetPiece(ChessTable.Idx("b7")));
        Assert.Equal([notation], table.View.MoveList);
        // Character 3 of the notation is the piece letter: "b8=Q+" gives 'Q', so the picture must
        // be "wQ".
        Assert.Equal("w" + notation[3], table.PictureOn("b8"));
    }

    [Fact]
    public void Stopping_the_game_while_the_picker_waits_drops_the_move_and_puts_the_pawn_back()
    {
        using ChessTable table = ChessTable.Open("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1");
        table.View.StartGame(Color.White);
        table.Drag("b7", "b8");
        Assert.True(table.IsShown("PromotionUI"));

        table.View.StopGame();
        // The choice is handed straight to the view after the stop; if the waiting move had
        // survived, it would now appear in LocalMoves.
        table.View.OnPromotionPieceSelected(Piece.Queen);
        table.Runtime.Step(0.2);

        Assert.False(table.IsShown("PromotionUI"));
        Assert.Empty(table.LocalMoves);
        Assert.Equal("wP", table.PictureOn("b7"));
        Assert.All(table.AllPieceImages, image => Assert.False(image.raycastTarget));
        // The king's step to d1 is legal in this position, so its refusal comes from the stopped
        // game.
        table.Drag("e1", "d1");
        Assert.Empty(table.LocalMoves);
    }

    [Fact]
    public void Pressing_a_piece_marks_its_legal_targets_with_dots_and_a_ring_round_a_piece_it_may_take()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Drag("e2", "e4");
        table.Opponent("d7", "d5");

        table.Runtime.Input.PointerDown(table.Centre("e4"));
        table.Runtime.Tick(1.0 / 60);

        Assert.Equal(ChessTable.Idx("e4"), table.View.PickedSquare);
        Dictionary<string, Platform.Image> marks = ShownMarks(table);
        // The pawn on e4 may take on d5 or advance to e5. The names are sorted because the order
        // of the marks does not matter here.
        Assert.Equal(["d5", "e5"], marks.Keys.Order());
        // A radial fill is the ring round a piece that can be taken, and no fill method is the
        // plain dot on an empty square.
        Assert.Equal(Platform.FillMethod.Radial, marks["d5"].fillMethod);
        Assert.Equal(Platform.FillMethod.None, marks["e5"].fillMethod);

        // A tap leaves the piece picked, and a tap on a marked square plays it there.
        table.Runtime.Input.PointerUp(table.Centre("e4"));
        table.Runtime.Tick(1.0 / 60);
        Assert.Equal(2, ShownMarks(table).Count);
        table.Tap("d5");

        // The last entry is compared because the opening e2-e4 is already in the list.
        Assert.Equal((ChessTable.Idx("e4"), ChessTable.Idx("d5"), Piece.None), table.LocalMoves[^1]);
        Assert.Equal(["e4", "d5", "exd5"], table.View.MoveList);
        Assert.Empty(ShownMarks(table));
        Assert.Equal(-1, table.View.PickedSquare);
    }

    [Fact]
    public void A_tap_on_a_square_the_picked_piece_cannot_reach_lets_it_go_without_a_move()
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(Color.White);
        table.Tap("g1");
        // The knight's third target, e2, holds a white pawn and so gets no mark.
        Assert.Equal(["f3", "h3"], ShownMarks(table).Keys.Order());

        table.Tap("g4");

        Assert.Empty(ShownMarks(table));
        Assert.Empty(table.LocalMoves);
        // Tapping the picked piece a second time also lets it go, so the marks are gone after the
        // pair of taps.
        table.Tap("g1");
        table.Tap("g1");
        Assert.Empty(ShownMarks(table));
    }

    /// <summary>The shown target marks by the square they sit on.</summary>
    private static Dictionary<string, Platform.Image> ShownMarks(ChessTable table)
    {
        var marks = new Dictionary<string, Platform.Image>();
        foreach (Platform.GameObject o in table.Find("TargetMarks").Children.Where(o => o.ActiveInHierarchy))
        {
            Vector2 centre = o.WorldRect.Center;
            // Names run from a1 upwards, with s % 8 as the file and s / 8 as the rank: 28 gives
            // file 'e' and rank 4, so "e4". Single throws unless exactly one square's middle is
            // within 1 unit of the mark, so this also checks that marks are centred.
            string square = Enumerable.Range(0, 64).Select(s => $"{(char)('a' + (s % 8))}{(s / 8) + 1}")
                .Single(name => Vector2.Distance(table.Centre(name), centre) < 1);
            marks[square] = o.GetComponent<Platform.Image>()!;
        }

        return marks;
    }

    /// <summary>
    /// A single word is a square and gives its middle. In a phrase the first word picks the edge
    /// and the last the square to be level with: "left of a3" gives a point 4 units left of the
    /// board at the height of a3. Any first word other than "left" or "right" means below the
    /// board.
    /// </summary>
    private static Vector2 PointFor(ChessTable table, string where)
    {
        Platform.RectF board = table.BoardArea;
        string[] words = where.Split(' ');
        if (words.Length == 1)
        {
            return table.Centre(where);
        }

        Vector2 square = table.Centre(words[^1]);
        return words[0] switch
        {
            "left" => new Vector2(board.X - 4, square.Y),
            "right" => new Vector2(board.Right + 4, square.Y),
            _ => new Vector2(square.X, board.Bottom + 4),
        };
    }
}

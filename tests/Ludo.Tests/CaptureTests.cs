/*
 * Checks what happens to other pieces when a move ends on, starts beside or passes over their
 * square. Each test picks a loop square, turns it into a path position for each seat with
 * Tables.On, builds the position and applies the one legal move of the chosen piece. The results
 * are read from the outcome: the captured list, the new position and the extra roll. Seats number
 * the same square differently, so positions of two seats must not be compared directly.
 */
namespace QuorveMenu.Rules.Tests;

public class CaptureTests
{
    // Table, mover, the other colour, the loop square the mover lands on, the roll, whether it captures.
    public static TheoryData<string, int, int, int, int, bool> Landings => new()
    {
        { "four", 1, 2, 30, 3, true },
        { "four", 1, 2, 30, 6, true },
        // A start square and a star protect, whoever stands there.
        { "four", 1, 2, 26, 3, false },
        { "four", 1, 2, 34, 3, false },
        { "four", 3, 0, 8, 2, false },
        { "four", 0, 3, 12, 5, true },
        { "two", 2, 0, 50, 4, true },
        { "two", 0, 2, 26, 1, false },
        { "six", 1, 3, 30, 3, true },
        { "six", 4, 5, 45, 2, false },
        { "six", 4, 5, 50, 2, false },
        { "six", 5, 0, 2, 4, true },
        { "six", 2, 1, 53, 6, true },
    };

    /// <summary>
    /// Places the other colour on the square and the mover one roll behind it, then checks both
    /// results of the landing. In the first row square 30 is position 17 for seat 1 and 4 for seat
    /// 2, so the mover starts at 14.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void Landing_on_another_colour_captures_it_unless_the_square_is_safe(string table, int mover, int other, int square, int roll, bool captures)
    {
        LudoRules rules = Tables.Named(table);
        int at = Tables.On(rules, other, square);
        // A row must leave this at 0 or more, since the mover has to be on the path already.
        // Subtracting in path positions also handles the loop's wrap: for seat 3, square 8 is
        // position 21, so a roll of 2 starts from 19.
        int from = Tables.On(rules, mover, square) - roll;
        LudoPosition position = Tables.With(rules, (other, 1, at), (mover, 0, from));

        LudoMoveOutcome outcome = position.Apply(Tables.Only(position.LegalMoves(mover, roll), piece: 0));

        // Checks the row itself against the topology, so a wrong expectation in the table shows up
        // as such.
        Assert.Equal(captures, !rules.Topology.SafeLoopSquares.Contains(square));
        Assert.Equal(square, outcome.Position.SquareOf(mover, 0));
        if (captures)
        {
            Assert.Equal([new CapturedPiece(new LudoPieceId(other, 1), at)], outcome.Captured);
            Assert.True(outcome.Position.PieceAt(other, 1).IsInBase);
            Assert.Equal([new LudoPieceId(mover, 0)], outcome.Position.PiecesOn(square));
            Assert.True(outcome.ExtraRoll);
        }
        else
        {
            Assert.Empty(outcome.Captured);
            Assert.Equal(LudoPiecePlace.OnPath(at), outcome.Position.PieceAt(other, 1));
            Assert.Equal(2, outcome.Position.PiecesOn(square).Count);
            // The landing is on the loop, so no piece gets home, and without a capture a six is
            // the one remaining reason to roll again.
            Assert.Equal(roll == 6, outcome.ExtraRoll);
        }
    }

    /// <summary>
    /// A roll of 3 brings a piece out on position 2, two squares past its start, where the enemy
    /// waits. For seat 3 of six that is square 29. The roll is not a six, so the extra roll must
    /// come from the capture.
    /// </summary>
    [Theory]
    [InlineData("four", 0, 3)]
    [InlineData("six", 3, 0)]
    public void A_piece_coming_out_of_base_captures_where_it_lands(string table, int mover, int other)
    {
        LudoRules rules = Tables.Named(table);
        int square = rules.Topology.SquareAt(mover, 2);
        LudoPosition position = Tables.With(rules, (other, 2, Tables.On(rules, other, square)));

        LudoMoveOutcome outcome = position.Apply(Tables.Only(position.LegalMoves(mover, 3), piece: 1));

        Assert.Equal(new LudoPieceId(other, 2), Assert.Single(outcome.Captured).Piece);
        Assert.True(outcome.ExtraRoll);
    }

    [Theory]
    [InlineData("four", 1, 2, 30)]
    [InlineData("six", 0, 4, 20)]
    public void A_whole_stack_of_another_colour_goes_back_to_base_at_once(string table, int mover, int other, int square)
    {
        LudoRules rules = Tables.Named(table);
        int at = Tables.On(rules, other, square);
        // Three pieces share the target and piece 1 stands one square further on, to show that the
        // capture stops at the landing square. On the four-seat row they are at positions 4 and 5,
        // and the mover comes from 14.
        LudoPosition position = Tables.With(rules, (other, 0, at), (other, 2, at), (other, 3, at), (other, 1, at + 1), (mover, 3, Tables.On(rules, mover, square) - 3));

        LudoMoveOutcome outcome = position.Apply(Tables.Only(position.LegalMoves(mover, 3), piece: 3));

        // Sorted because the order of the captured list is not part of what is tested.
        Assert.Equal([0, 2, 3], outcome.Captured.Select(c => c.Piece.Piece).Order());
        Assert.All(outcome.Captured, c => Assert.Equal((other, at), (c.Piece.Seat, c.Position)));
        Assert.Equal([false, true, false, false], outcome.Position.PiecesOf(other).Select(p => p.IsOpen));
        Assert.Equal([new LudoPieceId(mover, 3)], outcome.Position.PiecesOn(square));
    }

    [Fact]
    public void Pieces_passed_on_the_way_and_pieces_of_the_same_colour_are_left_alone()
    {
        LudoRules rules = LudoRules.FourSeats;
        // Square 32 is not safe, so the piece of the same colour there survives because of its
        // colour and not its square. The mover goes from 28 to 32 and passes the enemy on 30.
        LudoPosition position = Tables.With(rules, (2, 0, Tables.On(rules, 2, 30)), (1, 0, Tables.On(rules, 1, 28)), (1, 1, Tables.On(rules, 1, 32)));

        LudoMoveOutcome passing = position.Apply(Tables.Only(position.LegalMoves(1, 4), piece: 0));

        Assert.Empty(passing.Captured);
        Assert.False(passing.ExtraRoll);
        Assert.Equal([new LudoPieceId(2, 0)], passing.Position.PiecesOn(30));
        Assert.Equal([new LudoPieceId(1, 0), new LudoPieceId(1, 1)], passing.Position.PiecesOn(32));
    }
}

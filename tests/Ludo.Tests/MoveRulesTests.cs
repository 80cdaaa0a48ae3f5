/*
 * Checks which moves a position offers for a roll, and that applying anything else is refused.
 * Most tests build a position with Tables.With, ask LegalMoves or MoveOf for moves, and compare
 * the start, end and step count of what comes back. Others hand Apply a move made by hand or
 * altered from a legal one and expect an exception. Applying a move returns a new position and
 * leaves the old one as it was, which the tests rely on when they use a position twice.
 */
namespace QuorveMenu.Rules.Tests;

public class MoveRulesTests
{
    /// <summary>
    /// Pairs each of the three tables with each roll from 1 to 6, giving 18 cases.
    /// </summary>
    public static TheoryData<string, int> EveryRollOnEveryTable()
    {
        var data = new TheoryData<string, int>();
        foreach (string table in new[] { "two", "four", "six" })
        {
            for (int roll = 1; roll <= 6; roll++)
            {
                data.Add(table, roll);
            }
        }

        return data;
    }

    /// <summary>
    /// Coming out uses up one pip: a roll of 1 lands on position 0 with no steps, and a roll of 6
    /// lands on 5 with five steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryRollOnEveryTable))]
    public void A_piece_leaves_base_with_any_roll_and_lands_one_short_of_it(string table, int roll)
    {
        LudoRules rules = Tables.Named(table);
        LudoPosition start = LudoPosition.Start(rules);
        int seat = rules.Seats[^1];

        IReadOnlyList<LudoMove> moves = start.LegalMoves(seat, roll);

        Assert.Equal([0, 1, 2, 3], moves.Select(m => m.Piece));
        Assert.All(moves, m =>
        {
            Assert.True(m.LeavesBase);
            Assert.Equal((0, roll - 1, roll - 1), (m.From, m.To, m.Steps));
        });

        // Indexing by piece number works because the moves were just shown to be in piece order.
        LudoMoveOutcome outcome = start.Apply(moves[2]);
        Assert.Equal(LudoPiecePlace.OnPath(roll - 1), outcome.Position.PieceAt(seat, 2));
        Assert.Equal(rules.Topology.SquareAt(seat, roll - 1), outcome.Position.SquareOf(seat, 2));
        Assert.True(outcome.Position.PieceAt(seat, 1).IsInBase);
        Assert.Null(outcome.Position.SquareOf(seat, 1));
        Assert.Equal(roll == 6, outcome.ExtraRoll);
        Assert.Empty(outcome.Captured);
        Assert.False(outcome.ReachedHome);

        // The position it came from is untouched.
        Assert.True(start.PieceAt(seat, 2).IsInBase);
    }

    /// <summary>
    /// A piece in base and one on its start square both move from 0, so LeavesBase and the roll
    /// tell them apart. With a 4 this piece reaches 4, where one from base would reach 3.
    /// </summary>
    [Fact]
    public void A_piece_on_its_start_square_is_open_and_moves_the_full_roll()
    {
        LudoPosition position = Tables.With(LudoRules.FourSeats, (1, 0, 0));

        LudoMove move = Tables.Only(position.LegalMoves(1, 4), piece: 0);

        Assert.False(move.LeavesBase);
        Assert.Equal((0, 4, 4), (move.From, move.To, move.Steps));
        // Position 0 on the path is not equal to being in base, so the number alone must not be
        // used to tell them apart.
        Assert.NotEqual(position.PieceAt(1, 0), position.PieceAt(1, 1));
        Assert.Null(position.SquareOf(1, 1));
        Assert.Equal(LudoTopology.Four.StartOnLoop(1), position.SquareOf(1, 0));
    }

    public static TheoryData<string, int, int, int?> NearTheEnd => new()
    {
        { "four", 52, 1, 53 },
        { "four", 52, 4, 56 },
        { "four", 52, 5, null },
        { "four", 52, 6, null },
        { "four", 50, 6, 56 },
        { "four", 55, 1, 56 },
        { "four", 55, 2, null },
        { "four", 56, 1, null },
        { "four", 56, 6, null },
        { "six", 52, 4, 56 },
        { "six", 52, 5, null },
        { "six", 51, 5, 56 },
        { "six", 53, 3, 56 },
        { "six", 53, 4, null },
        { "six", 56, 1, null },
        { "two", 49, 6, 55 },
        { "two", 51, 6, null },
    };

    /// <summary>
    /// A null target means that the roll overshoots 56 and no move exists. From 52 a 4 fits
    /// exactly, while a 5 would need position 57.
    /// </summary>
    [Theory]
    [MemberData(nameof(NearTheEnd))]
    public void The_last_position_takes_an_exact_roll(string table, int from, int roll, int? to)
    {
        LudoRules rules = Tables.Named(table);
        int seat = rules.Seats[1];
        LudoPosition position = Tables.With(rules, (seat, 3, from));

        LudoMove? move = position.MoveOf(seat, 3, roll);

        Assert.Equal(to, move?.To);
        Assert.Equal(to is not null, position.LegalMoves(seat, roll).Any(m => m.Piece == 3));
        if (move is null)
        {
            // Builds the overshooting move by hand, to show that Apply checks the move itself and
            // does not depend on callers using LegalMoves.
            var invented = new LudoMove(seat, 3, roll, from, from + roll, LeavesBase: false);
            Assert.Throws<ArgumentException>(() => position.Apply(invented));
        }
    }

    [Fact]
    public void A_seat_with_every_piece_home_or_too_near_it_has_no_move()
    {
        // With a 3 the pieces on 54 and 55 would end on 57 and 58, so nothing can move. With a 2
        // the piece on 54 lands exactly on 56 and the other still overshoots.
        LudoPosition position = Tables.With(LudoRules.FourSeats, (2, 0, 56), (2, 1, 56), (2, 2, 54), (2, 3, 55));

        Assert.Empty(position.LegalMoves(2, 3));
        Assert.Equal([2], position.LegalMoves(2, 2).Select(m => m.Piece));
    }

    public static TheoryData<string> BadMoves => new()
    {
        "wrong from",
        "wrong to",
        "leaving base from the path",
        "other seat's roll",
        "roll 0",
        "roll 7",
        "piece 4",
        "seat not at the table",
    };

    /// <summary>
    /// Each fault changes a legal move from 10 to 13 in one respect, so a refusal can be traced to
    /// that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMoves))]
    public void A_move_the_position_does_not_offer_is_refused(string fault)
    {
        LudoPosition position = Tables.With(LudoRules.TwoSeats, (0, 0, 10));
        LudoMove good = Tables.Only(position.LegalMoves(0, 3), piece: 0);
        // The two bad rolls also adjust To, to 10 and 17, so start plus roll still adds up and the
        // roll itself is what is out of range. Seat 2 plays at this table but has piece 0 in base;
        // seat 1 does not play at all.
        LudoMove bad = fault switch
        {
            "wrong from" => good with { From = 9 },
            "wrong to" => good with { To = 12 },
            "leaving base from the path" => good with { LeavesBase = true },
            "other seat's roll" => good with { Seat = 2 },
            "roll 0" => good with { Roll = 0, To = 10 },
            "roll 7" => good with { Roll = 7, To = 17 },
            "piece 4" => good with { Piece = 4 },
            _ => good with { Seat = 1 },
        };

        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, which Throws
        // would not.
        Assert.ThrowsAny<ArgumentException>(() => position.Apply(bad));
        // Shows that the unaltered move works, so the refusal was caused by the fault and not by
        // the setup.
        Assert.Equal(13, position.Apply(good).Position.PieceAt(0, 0).Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_roll_outside_one_to_six_has_no_moves_to_ask_for(int roll) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LudoPosition.Start(LudoRules.SixSeats).LegalMoves(0, roll));

    /// <summary>
    /// The next seat is the next one in play, not the next number: with two seats, 0 is followed by
    /// 2 and 2 by 0. Asking from a seat that is not playing throws.
    /// </summary>
    [Fact]
    public void The_turn_goes_round_the_seats_in_play()
    {
        Assert.Equal([2, 0], new[] { 0, 2 }.Select(LudoPosition.Start(LudoRules.TwoSeats).SeatAfter));
        Assert.Equal([1, 2, 3, 4, 5, 0], Enumerable.Range(0, 6).Select(LudoPosition.Start(LudoRules.SixSeats).SeatAfter));
        Assert.Throws<ArgumentException>(() => LudoPosition.Start(LudoRules.TwoSeats).SeatAfter(1));
    }
}

/*
 * Checks when a move earns another roll, and how finishing all four pieces is recorded. Each test
 * places pieces close to the event it wants, applies one legal move and reads the flags of the
 * outcome together with the finish order of the new position. Tables differ here: at two and four
 * seats a piece reaching home earns a roll and the first seat to finish wins, while at six seats
 * neither holds.
 */
namespace QuorveMenu.Rules.Tests;

public class ExtraRollTests
{
    // Table, from, roll, an enemy piece waiting where the move ends, whether the seat rolls again.
    public static TheoryData<string, int, int, bool, bool> Cases => new()
    {
        { "four", 10, 3, false, false },
        { "four", 10, 6, false, true },
        { "four", 10, 4, true, true },
        { "four", 48, 4, false, false },
        { "four", 52, 4, false, true },
        { "two", 55, 1, false, true },
        { "two", 1, 5, true, true },
        { "six", 10, 3, false, false },
        { "six", 10, 6, false, true },
        { "six", 10, 2, true, true },
        // At six seats reaching home earns nothing; a six still does.
        { "six", 52, 4, false, false },
        { "six", 53, 3, false, false },
        { "six", 50, 6, false, true },
    };

    /// <summary>
    /// The expected captures and homecomings are derived from the row, so a row cannot pass with
    /// the right flag for the wrong reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_seat_rolls_again_after_a_six_a_capture_or_where_the_table_grants_it_a_piece_home(string table, int from, int roll, bool enemyThere, bool again)
    {
        LudoRules rules = Tables.Named(table);
        int seat = rules.Seats[0];
        int enemy = rules.Seats[1];
        LudoPosition position = Tables.With(rules, (seat, 2, from));
        if (enemyThere)
        {
            // Goes through the loop square because the enemy counts from its own start. In the
            // four-seat row from 10 with roll 4, seat 0 lands on square 14, which is position 1
            // for seat 1. The square must not be safe, or no capture would follow.
            position = position.With(enemy, 0, LudoPiecePlace.OnPath(Tables.On(rules, enemy, rules.Topology.SquareAt(seat, from + roll))));
        }

        LudoMoveOutcome outcome = position.Apply(Tables.Only(position.LegalMoves(seat, roll), piece: 2));

        Assert.Equal(again, outcome.ExtraRoll);
        Assert.Equal(enemyThere, outcome.Captured.Count == 1);
        Assert.Equal(from + roll == LudoTopology.LastPosition, outcome.ReachedHome);
        Assert.Equal(outcome.ReachedHome ? 1 : 0, outcome.Position.FinishedPieces(seat));
        // Three of the seat's pieces are still in base, so one piece home cannot finish it.
        Assert.False(outcome.AllHome);
    }

    [Theory]
    [InlineData("two")]
    [InlineData("four")]
    public void The_first_seat_with_all_four_home_wins_and_a_later_one_does_not(string table)
    {
        LudoRules rules = Tables.Named(table);
        // The last seat finishes first, so the winner follows from the order of finishing and not
        // from seat order.
        int first = rules.Seats[^1];
        int second = rules.Seats[0];
        LudoPosition position = Tables.With(rules,
            (first, 0, 56), (first, 1, 56), (first, 2, 56), (first, 3, 53),
            (second, 0, 56), (second, 1, 56), (second, 2, 56), (second, 3, 50));
        // Three pieces home are not enough to win.
        Assert.Null(position.Winner);
        Assert.Equal(3, position.FinishedPieces(first));

        LudoMoveOutcome winning = position.Apply(Tables.Only(position.LegalMoves(first, 3), piece: 3));
        // Played on the position after the win, which shows that moves are still accepted once
        // there is a winner. The six takes the last piece from 50 to 56.
        LudoMoveOutcome later = winning.Position.Apply(Tables.Only(winning.Position.LegalMoves(second, 6), piece: 3));

        Assert.True(winning.AllHome);
        Assert.True(winning.WinsGame);
        // The roll was 3 and nothing was captured, so this comes from the piece reaching home.
        Assert.True(winning.ExtraRoll);
        Assert.Equal(first, winning.Position.Winner);
        Assert.True(winning.Position.HasFinished(first));
        Assert.Empty(winning.Position.LegalMoves(first, 1));

        Assert.True(later.AllHome);
        Assert.False(later.WinsGame);
        Assert.Equal(first, later.Position.Winner);
        Assert.Equal([first, second], later.Position.FinishOrder);
    }

    [Fact]
    public void At_six_seats_all_four_home_counts_as_finished_and_decides_nothing()
    {
        LudoRules rules = LudoRules.SixSeats;
        // The last piece needs 4 to go from 52 to 56. A six would earn a roll by itself and hide
        // that getting home earns none here.
        LudoPosition position = Tables.With(rules, (4, 0, 56), (4, 1, 56), (4, 2, 56), (4, 3, 52));

        LudoMoveOutcome outcome = position.Apply(Tables.Only(position.LegalMoves(4, 4), piece: 3));

        Assert.True(outcome.AllHome);
        Assert.False(outcome.WinsGame);
        Assert.False(outcome.ExtraRoll);
        Assert.Null(outcome.Position.Winner);
        // The seat is listed as finished even though the position has no winner.
        Assert.Equal([4], outcome.Position.FinishOrder);
        Assert.Equal(4, outcome.Position.FinishedPieces(4));
        Assert.Equal(0, outcome.Position.FinishedPieces(3));
    }
}

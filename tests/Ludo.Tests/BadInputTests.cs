/*
 * Feeds the rules impossible tables, boards and questions and expects an ArgumentException for
 * each, then checks how the finish order follows pieces placed by hand. Each bad case is a
 * delegate paired with a description, so the test itself runs it and can name it on failure. The
 * questions are put to a fresh two-seat start position, and the finish test uses four seats.
 */
using QuorveMenu.Rules;

namespace QuorveMenu.Rules.Tests;

/// <summary>What the rules refuse: a table or a board that cannot be, and questions about seats, pieces and rolls that are not there.</summary>
public class BadInputTests
{
    /// <summary>
    /// The constructors are wrapped in functions because a throw while this list is being built
    /// would break the data instead of giving one refused case. In the last case the two paths walk
    /// the same four loop squares from different starts, 0 1 2 3 and 2 3 0 1, and from position 4
    /// on both use squares 8 to 60.
    /// </summary>
    public static TheoryData<string, Func<object>> BadTables => new()
    {
        { "one seat", () => new LudoRules(LudoTopology.Four, [0], true, true) },
        { "no seats", () => new LudoRules(LudoTopology.Four, [], true, true) },
        { "a seat of a colour below the board's", () => new LudoRules(LudoTopology.Four, [-1, 2], true, true) },
        { "a seat of a colour past the board's", () => new LudoRules(LudoTopology.Four, [0, 4], true, true) },
        { "seats out of turn order", () => new LudoRules(LudoTopology.Four, [2, 0], true, true) },
        { "one colour seated twice", () => new LudoRules(LudoTopology.Four, [1, 1], true, true) },
        { "one colour", () => LudoTopology.Evenly(1, 52, [0]) },
        { "colours that cannot start evenly", () => LudoTopology.Evenly(5, 52, [0]) },
        { "a loop that leaves no home column", () => LudoTopology.Evenly(4, 60, [0]) },
        { "a loop of one square", () => new LudoTopology(1, [[.. Enumerable.Repeat(0, 57)], [.. Enumerable.Repeat(0, 57)]], []) },
        { "paths that share a home column", () => new LudoTopology(4, [[.. Enumerable.Range(0, 57).Select(p => p < 4 ? p : 4 + p)], [.. Enumerable.Range(0, 57).Select(p => p < 4 ? (p + 2) % 4 : 4 + p)]], []) },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_or_board_that_cannot_be_is_refused(string what, Func<object> make)
    {
        Exception? refused = Record.Exception(make);
        // The type test also accepts subclasses such as ArgumentOutOfRangeException, which
        // Assert.Throws would not.
        Assert.True(refused is ArgumentException, $"{what}: {refused?.Message ?? "accepted"}");
        if (what == "paths that share a home column")
        {
            // The exception type alone would not show which rule refused these long hand-made
            // paths, so the message is checked too.
            Assert.Contains("a home column belongs to one colour", refused!.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Bad values sit just outside the limits: rolls 0 and 7, pieces -1 and 4, positions -1 and 57.
    /// Nothing enumerates the result of LegalMoves, so its refusal has to come from the call
    /// itself; a check inside a lazy iterator would go unseen.
    /// </summary>
    public static TheoryData<string, Action<LudoPosition>> BadQuestions => new()
    {
        { "moves for a roll of 0", p => p.LegalMoves(0, 0) },
        { "moves for a roll of 7", p => p.LegalMoves(0, 7) },
        { "moves of a colour with no seat", p => p.LegalMoves(1, 3) },
        { "the move of piece 4", p => p.MoveOf(0, 4, 3) },
        { "the move of piece -1", p => p.MoveOf(0, -1, 3) },
        { "the move for a roll of 0", p => p.MoveOf(0, 0, 0) },
        { "a move that is not the position's", p => p.Apply(new LudoMove(0, 0, 3, 0, 3, LeavesBase: false)) },
        { "a move with a roll of 7", p => p.Apply(new LudoMove(0, 0, 7, 0, 6, LeavesBase: true)) },
        { "a move of piece 4", p => p.Apply(new LudoMove(0, 4, 3, 0, 2, LeavesBase: true)) },
        { "a piece put in base away from 0", p => p.With(0, 0, new LudoPiecePlace(5, IsOpen: false)) },
        { "a piece put past the last position", p => p.With(0, 0, new LudoPiecePlace(57, IsOpen: true)) },
        { "a piece put before the start", p => p.With(0, 0, new LudoPiecePlace(-1, IsOpen: true)) },
        { "a path position past the last", _ => LudoPiecePlace.OnPath(57) },
        { "a piece of a colour with no seat", p => p.PieceAt(3, 0) },
        { "the square of a position past the path", p => p.Topology.SquareAt(0, 57) },
        { "the square of a colour past the board's", p => p.Topology.SquareAt(4, 0) },
    };

    [Theory]
    [MemberData(nameof(BadQuestions))]
    public void A_question_about_what_is_not_there_is_refused(string what, Action<LudoPosition> ask) =>
        Assert.True(Record.Exception(() => ask(LudoPosition.Start(LudoRules.TwoSeats))) is ArgumentException, what);

    [Fact]
    public void Pieces_put_home_by_hand_finish_the_seat_and_one_taken_back_unfinishes_it()
    {
        LudoPosition position = LudoPosition.Start(LudoRules.FourSeats);
        for (int piece = 0; piece < LudoRules.PiecesPerSeat; piece++)
        {
            position = position.With(2, piece, LudoPiecePlace.OnPath(LudoTopology.LastPosition));
        }

        // One piece home does not finish seat 1, so the order below must hold seat 2 alone.
        position = position.With(1, 0, LudoPiecePlace.OnPath(LudoTopology.LastPosition));
        Assert.Equal([2], position.FinishOrder);
        Assert.Equal(2, position.Winner);

        // With returns the changed position, so the result has to be kept. Seat 2 now has three
        // pieces home and one at 40, which must clear both the finish order and the winner.
        LudoPosition back = position.With(2, 3, LudoPiecePlace.OnPath(40));
        Assert.Empty(back.FinishOrder);
        Assert.Null(back.Winner);
        // Bringing the piece home again must list the seat once, not twice.
        Assert.Equal([2], back.With(2, 3, LudoPiecePlace.OnPath(LudoTopology.LastPosition)).FinishOrder);
    }
}

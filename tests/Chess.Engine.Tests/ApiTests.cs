/*
 * Checks what callers exchange with the engine without running a search: move text, a thinking
 * time worked out from a clock, and a position that accepts or refuses moves. Results are compared
 * with literal values, and Sq turns square names into the board's indexes for them.
 */
namespace Brakkon.Engine.Tests;

/// <summary>The small types through which the app and the console program talk to the engine.</summary>
public class ApiTests
{
    [Theory]
    [InlineData("e2e4", "e2", "e4", Piece.None)]
    [InlineData("a7a8q", "a7", "a8", Piece.Queen)]
    [InlineData("h2h1n", "h2", "h1", Piece.Knight)]
    public void Reads_moves_in_long_algebraic_form(string text, string from, string to, Piece promotion)
    {
        var move = EngineMove.Parse(text);

        Assert.Equal(new EngineMove(Sq(from), Sq(to), promotion), move);
        Assert.Equal(text, move!.Value.ToString());
    }

    /// <summary>
    /// Each row breaks one rule: too short, rank 9, file i, a king as promotion, a capital
    /// promotion letter, a fifth character that is no piece.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("e2")]
    [InlineData("e2e9")]
    [InlineData("i2e4")]
    [InlineData("e2e4k")]
    [InlineData("e7e8Q")]
    [InlineData("e2e4e5")]
    public void Refuses_text_that_is_no_move(string text)
    {
        Assert.Null(EngineMove.Parse(text));
    }

    /// <summary>
    /// With 60,000 ms left the share is 2,000, and a 1,000 ms increment raises it to 2,800. With
    /// 100 ms left a 5,000 ms increment cannot lift it past 90, and an empty clock still gives 1
    /// ms.
    /// </summary>
    [Theory]
    [InlineData(60_000, 0, null, 2_000)]
    [InlineData(60_000, 1_000, null, 2_800)]
    [InlineData(10_000, 0, 4, 2_000)]
    [InlineData(100, 5_000, null, 90)]
    [InlineData(0, 0, null, 1)]
    public void A_clock_gives_a_share_of_what_is_left_and_never_all_of_it(int remainingMs, int incrementMs, int? movesToGo, int expectedMs)
    {
        var limits = SearchLimits.FromClock(TimeSpan.FromMilliseconds(remainingMs), TimeSpan.FromMilliseconds(incrementMs), movesToGo);

        Assert.Equal(expectedMs, limits.Time!.Value.TotalMilliseconds, precision: 0);
    }

    [Fact]
    public void A_position_refuses_an_illegal_move_and_keeps_the_legal_ones_it_was_given()
    {
        var position = EnginePosition.Start();

        Assert.True(position.TryPlay(EngineMove.Parse("e2e4")!.Value));
        // It is Black's turn now, so a White move fails; the next one fails because a pawn cannot
        // go three squares.
        Assert.False(position.TryPlay(EngineMove.Parse("e4e5")!.Value));
        Assert.False(position.TryPlay(EngineMove.Parse("e7e4")!.Value));

        Assert.Equal(["e2e4"], position.Moves.Select(m => m.ToString()));
        Assert.Equal(Color.Black, position.SideToMove);
        Assert.Equal(20, position.LegalMoves().Count);
    }

    /// <summary>
    /// Rows count down from the eighth rank and columns from the a-file, so "e2" is row 6, column
    /// 4.
    /// </summary>
    private static int Sq(string name) => Chessboard.CoordsToIndex0X88('8' - name[1], name[0] - 'a');
}

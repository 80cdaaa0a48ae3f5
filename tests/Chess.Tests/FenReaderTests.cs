/*
 * Checks the places where FenReader must translate a FEN rather than copy it, castling rights and
 * the en passant square, and that malformed text ends in a FormatException.
 */
namespace Brakkon.Tests;

public class FenReaderTests
{
    [Fact]
    public void Castling_rights_become_virgin_bits_on_king_and_rooks()
    {
        // K marks e1 and h1, q marks e8 and a8; the rooks on a1 and h8 stand at home but get no
        // bit.
        var board = FenReader.Read("r3k2r/8/8/8/8/8/8/R3K2R w Kq - 0 1");

        var virgin = new[] { "e1", "h1", "a1", "e8", "a8", "h8" }.Where(s => board.IsVirgin(Play.Sq(s)));
        Assert.Equal(["e1", "h1", "e8", "a8"], virgin);
    }

    /// <summary>
    /// A FEN names the square the pawn passed over, while the board keeps the square it stands on,
    /// where a capture removes it: e3 (84) becomes e4 (68).
    /// </summary>
    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1", "e3", "e4")]
    [InlineData("rnbqkbnr/ppp1pppp/8/3pP3/8/8/PPPP1PPP/RNBQKBNR w KQkq d6 0 3", "d6", "d5")]
    public void En_passant_square_becomes_the_landing_square(string fen, string passedOver, string landing)
    {
        var board = FenReader.Read(fen);

        Assert.NotEqual(Play.Sq(passedOver), board.CurrentEnPassantTargetIdx);
        Assert.Equal(Play.Sq(landing), board.CurrentEnPassantTargetIdx);
    }

    /// <summary>
    /// The counters at the end may be left out, so these fail for other reasons: no text, seven
    /// ranks, a rank of nine files, an unknown letter, an unknown side.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("8/8/8/8/8/8/8 w - -")]
    [InlineData("8/8/8/8/8/8/8/9 w - -")]
    [InlineData("8/8/8/8/8/8/8/7x w - -")]
    [InlineData("8/8/8/8/8/8/8/8 x - -")]
    public void Malformed_positions_are_refused(string fen)
    {
        Assert.Throws<FormatException>(() => FenReader.Read(fen));
    }
}

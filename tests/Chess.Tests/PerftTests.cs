/*
 * Checks move generation by counting the move tree to a given depth and comparing the total with
 * known figures. One wrong rule for castling, en passant, promotion or check changes the totals,
 * so the positions are chosen to bring those rules into play. The other tests check that counting
 * leaves the board unchanged and that the per-move rows of Perft.Divide add up to Perft.Count.
 */
namespace Brakkon.Tests;

public class PerftTests
{
    private const string Kiwipete = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq -";

    /// <summary>
    /// Each row holds position, depth and count; from the initial position 20 first moves with 20
    /// replies each give 400 at depth 2.
    /// </summary>
    public static TheoryData<string, int, long> Trees => new()
    {
        { "initial", 1, 20 },
        { "initial", 2, 400 },
        { "initial", 3, 8902 },
        { "initial", 4, 197281 },
        { Kiwipete, 1, 48 },
        { Kiwipete, 2, 2039 },
        { Kiwipete, 3, 97862 },
        // Rook and pawn endgame: en passant that uncovers checks along the rank.
        { "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - -", 4, 43238 },
        // Promotions with capture, and castling rights lost on one side.
        { "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 3, 9467 },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Counts_the_known_trees(string position, int depth, long expected)
    {
        var board = position == "initial" ? new Chessboard() : FenReader.Read(position);

        Assert.Equal(expected, Perft.Count(board, depth));
    }

    [Fact]
    public void Leaves_the_board_exactly_as_it_found_it()
    {
        var board = FenReader.Read(Kiwipete);
        // Cloned, because comparing an array with itself would hide any change.
        byte[] squares = (byte[])board.Squares.Clone();
        (Color player, int enPassant, int halfMoves) = (board.CurrentPlayer, board.CurrentEnPassantTargetIdx, board.HalfMoveCountSincePawnMoveOrCapture);

        Perft.Count(board, 3);

        Assert.Equal(squares, board.Squares);
        Assert.Equal((player, enPassant, halfMoves), (board.CurrentPlayer, board.CurrentEnPassantTargetIdx, board.HalfMoveCountSincePawnMoveOrCapture));
        // Matches the depth 1 figure for this position, so the moves on offer are also the same
        // after the count.
        Assert.Equal(48, Play.CountAllMoves(board));
    }

    [Fact]
    public void Divide_names_each_promotion_piece_and_sums_to_the_count()
    {
        var board = FenReader.Read("8/4P3/8/8/8/8/8/k6K w - -");

        var rows = Perft.Divide(board, 2);

        // King moves give rows too, so only those from e7 are kept, and sorting makes the row
        // order irrelevant.
        Assert.Equal(["e7e8b", "e7e8n", "e7e8q", "e7e8r"], rows.Select(r => r.Move).Where(m => m.StartsWith("e7", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal(Perft.Count(board, 2), rows.Sum(r => r.Nodes));
    }
}

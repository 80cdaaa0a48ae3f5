/*
 * Pins down how Chessboard stores a position, so a change to the byte layout or the indexing shows
 * up here. A square's index is row * 16 + file, with row 0 holding Black's back rank, which leaves
 * eight unused cells beside each row. The byte in a square adds up a piece number, 16 for White or
 * 32 for Black, and 64 while the piece is virgin. The tests compare these raw numbers with what
 * GetPiece, IsVirgin and the conversion methods return.
 */
namespace Brakkon.Tests;

public class BoardEncodingTests
{
    [Fact]
    public void Initial_position_has_virgin_kings_and_rooks_and_nothing_else_virgin()
    {
        var board = new Chessboard();

        Assert.Equal((Piece.Rook, Color.Black), board.GetPiece(0));
        Assert.True(board.IsVirgin(0));
        Assert.Equal((Piece.King, Color.White), board.GetPiece(7, 4));
        Assert.Equal((Piece.BlackPawn, Color.Black), board.GetPiece(1, 3));
        Assert.False(board.IsVirgin(Chessboard.CoordsToIndex0X88(1, 3)));
        // Index 116 is e1 (7 * 16 + 4), and 84 is 64 for virgin, 16 for White and 4 for the king.
        Assert.Equal(84, board.Squares[116]);
        Assert.Equal((Piece.None, Color.None), board.GetPiece(4, 4));
        Assert.Equal(Color.White, board.CurrentPlayer);

        var virgin = Enumerable.Range(0, 64).Select(Chessboard.IndexToIndex0X88).Where(board.IsVirgin).ToArray();
        Assert.Equal([0, 4, 7, 112, 116, 119], virgin);
    }

    [Fact]
    public void Guard_cell_is_written_and_off_board_cells_stay_empty()
    {
        var board = new Chessboard();

        Assert.Equal(255, board.Squares[128]);
        for (int idx = 0; idx < 128; idx++)
        {
            if (Chessboard.IsOffBoardIndex(idx))
            {
                Assert.True(board.Squares[idx] == 0, $"off-board cell {idx} holds {board.Squares[idx]}");
            }
        }
    }

    [Fact]
    public void Every_index_one_step_can_reach_is_classified_by_the_mask()
    {
        // Bit 7 is set in -128 to -1 just as in 128 to 255, so one mask rejects steps over either
        // end of the board.
        for (int idx = -128; idx <= 255; idx++)
        {
            // Works out the answer without the mask: the low three bits equal idx % 16 only for
            // files 0 to 7. Index 8 gives 0 against 8 and is off the board.
            bool onBoard = idx is >= 0 and < 128 && (idx & 7) == idx % 16;
            Assert.True(onBoard == !Chessboard.IsOffBoardIndex(idx), $"index {idx}");
        }
    }

    [Theory]
    [InlineData(116, 7, 4)]
    [InlineData(0, 0, 0)]
    [InlineData(119, 7, 7)]
    public void Index_and_coordinates_convert_both_ways(int idx, int rank, int file)
    {
        Assert.Equal((rank, file), Chessboard.Index0X88ToCoords(idx));
        Assert.Equal(idx, Chessboard.CoordsToIndex0X88(rank, file));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 16)]
    [InlineData(63, 119)]
    public void Square_numbers_map_to_board_indices(int square, int idx) =>
        Assert.Equal(idx, Chessboard.IndexToIndex0X88(square));

    /// <summary>
    /// The colour argument, not the letter's case, picks the kind of pawn, so a pawn without a
    /// colour reads as no piece.
    /// </summary>
    [Theory]
    [InlineData('P', Color.White, Piece.WhitePawn)]
    [InlineData('p', Color.Black, Piece.BlackPawn)]
    [InlineData('p', Color.None, Piece.None)]
    [InlineData('x', Color.Black, Piece.None)]
    [InlineData('N', Color.Black, Piece.Knight)]
    [InlineData('q', Color.White, Piece.Queen)]
    public void Letters_read_as_pieces(char letter, Color color, Piece expected) =>
        Assert.Equal(expected, Chessboard.CharToPiece(letter, color));

    [Fact]
    public void Set_piece_writes_the_encoding_and_empties_with_none()
    {
        var board = new Chessboard();

        board.SetPiece(Play.Sq("e4"), Piece.Rook, Color.Black, virgin: true);
        // 102 is 64 + 32 + 6, a virgin black rook; a queen's 7 in place of the 6 gives the maximum
        // of 103.
        Assert.Equal(102, board.Squares[Play.Sq("e4")]);
        Assert.Equal(103, Chessboard.MaxBoardValue);

        board.SetPiece(Play.Sq("e4"), Piece.None, Color.None, virgin: false);
        Assert.Equal(0, board.Squares[Play.Sq("e4")]);
    }
}

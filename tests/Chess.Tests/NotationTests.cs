/*
 * Checks that the board turns a move given as from and to squares into the short notation players
 * read, and that a list of such moves becomes PGN text. The first test reads a position with
 * FenReader, asks for the notation of one move and compares it with the expected text, where null
 * stands for a move the board refuses. The second builds its notation while playing a short game
 * through Play, then hands the finished list to Pgn.Write. Notation depends on the position before
 * the move, so it has to be asked for before the move is played.
 */
namespace Brakkon.Tests;

public sealed class NotationTests
{
    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "e2e4", "e4")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "g1f3", "Nf3")]
    [InlineData("rnbqkbnr/ppp1pppp/8/3p4/4P3/8/PPPP1PPP/RNBQKBNR w KQkq -", "e4d5", "exd5")]
    [InlineData("rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6", "e5f6", "exf6")] // en passant
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w KQ -", "e1g1", "O-O")]
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w KQ -", "e1c1", "O-O-O")]
    [InlineData("7k/P7/8/8/8/8/8/K7 w - -", "a7a8q", "a8=Q+")]
    [InlineData("1r5k/P7/8/8/8/8/8/K7 w - -", "a7b8n", "axb8=N")]
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w KQ -", "a1a8", "Ra8+")]
    [InlineData("6k1/5ppp/8/8/8/8/8/R3K3 w Q -", "a1a8", "Ra8#")]
    [InlineData("4k3/8/8/8/8/8/4K3/R6R w - -", "a1d1", "Rad1")] // two rooks on one rank: the file tells
    [InlineData("4k3/8/R7/8/8/8/8/R3K3 w Q -", "a1a3", "R1a3")] // two rooks on one file: the rank tells
    [InlineData("7k/2N5/8/8/8/2N1N3/8/4K3 w - -", "c3d5", "Nc3d5")] // three knights: only the square tells
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "d1d3", null)] // not a legal move
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "e7e5", null)] // not the side to move
    public void Moves_are_written_as_players_read_them(string fen, string move, string? expected)
    {
        var board = FenReader.Read(fen);
        // A fifth letter names the promotion piece, as the q in "a7a8q"; four-letter moves pass
        // Piece.None.
        Piece promotion = move.Length == 5 ? Chessboard.CharToPiece(move[4], Color.None) : Piece.None;
        // Copied into a new array, so the comparison below shows whether working out check, mate
        // or a refused move left anything changed on the board.
        byte[] before = [.. board.Squares];

        Assert.Equal(expected, board.ToStandardNotation(Play.Sq(move[..2]), Play.Sq(move[2..4]), promotion));
        Assert.Equal(before, board.Squares);
    }

    [Fact]
    public void A_game_is_written_as_pgn_with_escaped_tags_and_wrapped_moves()
    {
        var board = new Chessboard();
        var moves = new List<string>();
        foreach (string move in new[] { "e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6", "h5f7" })
        {
            // Asked for before Play.Moves plays the move; afterwards the from square would be
            // empty.
            moves.Add(board.ToStandardNotation(Play.Sq(move[..2]), Play.Sq(move[2..4]), Piece.None)!);
            Play.Moves(board, move);
        }

        string pgn = Pgn.Write(
            [new("Event", "Quorve online"), new("White", "ANN \"the \\ rook\""), new("Black", "BOB\nX"), new("Result", "1-0")],
            moves,
            "1-0");

        Assert.Equal(
            "[Event \"Quorve online\"]\n[White \"ANN \\\"the \\\\ rook\\\"\"]\n[Black \"BOB X\"]\n[Result \"1-0\"]\n\n"
            + "1. e4 e5 2. Bc4 Nc6 3. Qh5 Nf6 4. Qxf7# 1-0\n",
            pgn);

        // Sixty half-moves make about 350 characters with their numbers, so the text must wrap to
        // stay within 80 per line.
        string[] lines = Pgn.Write([], Enumerable.Repeat("Nf3", 60).ToList(), "*").Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= 80, l));
        // The text ends with a newline, so the last element of the split is empty and the result
        // stands in the one before it.
        Assert.EndsWith("*", lines[^2]);
    }
}

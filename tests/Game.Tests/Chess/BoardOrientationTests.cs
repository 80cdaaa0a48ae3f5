/*
 * Checks which way round the chess board is drawn for each local colour, from the positions of
 * squares, pieces, labels and clocks on the screen. StartGame picks the colour at the bottom, and
 * the tests turn screen coordinates back into columns and rows to compare them with the expected
 * place. The state before StartGame is tested separately, because the board is already drawn then
 * but must not accept moves.
 */
using Brakkon;

namespace Quorve.Game.Tests.Chess;

/// <summary>Each phone sees its own colour's home rank at the bottom; before a colour is known, Black's.</summary>
public sealed class BoardOrientationTests
{
    /// <summary>
    /// White sees file e as column 4 from the left with a1 in the bottom left corner. For Black the
    /// board is turned, so file e is column 7 - 4 = 3 and the corner is h8.
    /// </summary>
    [Theory]
    [InlineData(Color.White, "wK", "e1", 4, "a", "1")]
    [InlineData(Color.Black, "bK", "e8", 3, "h", "8")]
    public void The_local_kings_home_square_is_on_the_bottom_row(Color local, string king, string square, int column, string bottomLeftFile, string bottomRank)
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(local);

        Assert.Equal(king, table.PictureOn(square));
        float squareSize = table.View.SquareSize.X;
        var centre = table.Centre(square);
        // A centre lies half a square inside its column, for example at 4.5 squares, so cutting
        // off the fraction gives the column without rounding trouble.
        Assert.Equal(column, (int)((centre.X - table.BoardArea.X) / squareSize));
        // Rows count from the top, so 7 is the bottom one.
        Assert.Equal(7, (int)((centre.Y - table.BoardArea.Y) / squareSize));
        PieceImage image = table.ShownPieceImages.Single(i => i.picture!.Name == king);
        Assert.True(System.Numerics.Vector2.Distance(centre, image.GameObject.WorldRect.Center) < 0.01f);
        Assert.Equal(bottomLeftFile, table.Find("FileLabel0").GetComponent<Quorve.Platform.Label>()!.text);
        Assert.Equal(bottomRank, table.Find("RankLabel0").GetComponent<Quorve.Platform.Label>()!.text);
    }

    [Fact]
    public void Before_the_game_starts_the_board_shows_Blacks_side_and_nothing_can_be_dragged()
    {
        using ChessTable table = ChessTable.Open();

        Assert.Equal(Color.Black, table.View.BottomColor);
        Assert.Equal("bK", table.PictureOn("e8"));
        Assert.Equal(3, (int)((table.Centre("e8").X - table.BoardArea.X) / table.View.SquareSize.X));
        Assert.All(table.AllPieceImages, image => Assert.False(image.raycastTarget));
        string before = table.Position();

        // Both colours are tried, so neither side's pieces can be moved before the game starts.
        table.Drag("e7", "e5");
        table.Drag("e2", "e4");

        Assert.Equal(before, table.Position());
        Assert.Empty(table.LocalMoves);
    }

    [Theory]
    [InlineData(Color.White, "BottomTimeText", "TopTimeText")]
    [InlineData(Color.Black, "TopTimeText", "BottomTimeText")]
    public void The_local_clock_is_the_bottom_one(Color local, string whiteClock, string blackClock)
    {
        using ChessTable table = ChessTable.Open();
        table.View.StartGame(local);

        table.View.ShowTime(Color.White, 61.5f);
        table.View.ShowTime(Color.Black, 9.05f);
        table.View.ShowCurrentPlayerIndicator(Color.White);

        Assert.Equal("01:01", table.Find(whiteClock).GetComponent<Quorve.Platform.Label>()!.text);
        Assert.Equal("00:09.0", table.Find(blackClock).GetComponent<Quorve.Platform.Label>()!.text);
        // Cutting the last four letters turns "BottomTimeText" into "BottomTime", which gives the
        // indicator's name "BottomTimeIndicator".
        Assert.True(table.IsShown(whiteClock[..^4] + "Indicator"));
        Assert.False(table.IsShown(blackClock[..^4] + "Indicator"));

        // Passing the turn must switch one indicator off as well as the other on.
        table.View.ShowCurrentPlayerIndicator(Color.Black);
        Assert.False(table.IsShown(whiteClock[..^4] + "Indicator"));
        Assert.True(table.IsShown(blackClock[..^4] + "Indicator"));
    }
}

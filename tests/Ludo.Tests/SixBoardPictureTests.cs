/*
 * Samples pixels of the painted six-colour board and compares them with the colours that the board
 * data calls for. Each test takes a point in square units from LudoSixBoard, and At turns it into
 * a pixel. Sample points are often moved off the centre of a square or base place, because an
 * arrow, star or other mark may be painted there. The offsets therefore depend on the artwork and
 * must be checked again if the marks change size.
 */
using System.Numerics;
using Quorve.Game.Assets;
using Quorve.Platform;

namespace QuorveMenu.Rules.Tests;

/// <summary>The painted six-colour board shows each square where the board data has it.</summary>
public class SixBoardPictureTests
{
    /// <summary>
    /// Painted once and shared by the tests, which only read its pixels.
    /// </summary>
    private static readonly Sprite s_Board = LudoArt.SixBoard();

    /// <summary>
    /// Scales by the cell size and drops the fraction, then finds the pixel in rows of four bytes,
    /// read as red, green, blue and alpha. Pixel (10, 2) at width 540 starts at byte 4360. The
    /// point must lie on the picture, as no bounds are checked here.
    /// </summary>
    private static Rgba At(Vector2 squares)
    {
        Vector2 pixel = squares * LudoArt.SixCell;
        int i = (((int)pixel.Y * s_Board.Width) + (int)pixel.X) * 4;
        byte[] p = s_Board.Pixels;
        return new Rgba(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void The_picture_fits_the_board_data_and_the_portrait_screen()
    {
        Assert.Equal(540, s_Board.Width);
        Assert.InRange(s_Board.Height, 540, 620);
        Assert.Equal(LudoSixBoard.Width * LudoArt.SixCell, s_Board.Width);
        Assert.Equal(LudoSixBoard.Height * LudoArt.SixCell, s_Board.Height);
        // The board does not fill its rectangle, so opposite corners must be fully transparent.
        Assert.Equal(0, At(new Vector2(0.1f, 0.1f)).A);
        Assert.Equal(0, At(new Vector2(LudoSixBoard.Width - 0.1f, LudoSixBoard.Height - 0.1f)).A);
    }

    [Fact]
    public void Each_colour_is_painted_on_its_start_square_home_column_home_and_base()
    {
        foreach (string colour in LudoSixBoard.Colours)
        {
            Rgba paint = LudoColors.Paint(colour);
            BoardSquare start = LudoSixBoard.Loop[LudoSixBoard.StartOnLoop[colour]];
            // Beside the arrow drawn on the start square.
            Vector2 across = new(-start.Outward.Y, start.Outward.X);
            // across is the outward direction turned by a quarter, so the sample moves sideways
            // along the square whichever way its arm points.
            Assert.Equal(paint, At(start.Centre + (across * 0.35f)));
            Assert.All(LudoSixBoard.HomeColumn(colour), square => Assert.Equal(paint, At(square.Centre)));
            Assert.Equal(paint, At(LudoSixBoard.PathOf(colour)[LudoTopology.LastPosition]));

            Vector2 toCentre = Vector2.Normalize(LudoSixBoard.Centre - LudoSixBoard.BaseCentre(colour));
            // Goes half a unit past the base's inradius towards the board's centre, where the base
            // colour must still show.
            Vector2 baseRim = LudoSixBoard.BaseCentre(colour) + (toCentre * (LudoSixBoard.BaseInradius + 0.5f));
            Assert.Equal(paint, At(baseRim));
            for (int serial = 1; serial <= 4; serial++)
            {
                Vector2 place = LudoSixBoard.BasePlace(colour, serial);
                Assert.Equal(paint, At(place + new Vector2(0.31f, 0)));
            }
        }
    }

    [Fact]
    public void The_other_loop_squares_are_plain_track_and_the_stars_are_marked()
    {
        var starts = LudoSixBoard.StartOnLoop.Values.ToHashSet();
        // Start squares are safe squares too, so this leaves out both the coloured starts and the
        // stars.
        var plain = Enumerable.Range(0, LudoSixBoard.Loop.Count).Where(i => !LudoSixBoard.SafeLoopSquares.Contains(i)).ToList();
        Rgba track = At(LudoSixBoard.Loop[plain[0]].Centre);

        Assert.True(track is { R: > 230, G: > 230, B: > 230, A: 255 }, $"the track is {track}");
        Assert.All(plain, i => Assert.Equal(track, At(LudoSixBoard.Loop[i].Centre)));
        Assert.All(LudoSixBoard.SafeLoopSquares.Where(i => !starts.Contains(i)), star =>
        {
            BoardSquare square = LudoSixBoard.Loop[star];
            Assert.NotEqual(track, At(square.Centre));
            // Near the outer edge of a star square the track must show again, so the mark does not
            // cover the whole square.
            Assert.Equal(track, At(square.Centre + (square.Outward * 0.42f)));
        });
        Assert.Equal(12, LudoSixBoard.SafeLoopSquares.Count);
    }
}

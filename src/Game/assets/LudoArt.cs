/*
 * Builds the Ludo sprites, each from a name, a pixel size and a delegate that paints the pixels on
 * a PixelCanvas. The public methods only pair these up, while the private Paint methods draw and
 * return RGBA bytes. Geometry comes from LudoBoard and LudoSixBoard in units of squares and is
 * multiplied by Cell or SixCell on its way to the canvas. Shapes are laid back to front, so the
 * order of the calls decides what stays visible. Pictures share no pixels, as each Paint method
 * makes its own canvas.
 */
using System.Numerics;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Assets;

/// <summary>The Ludo pictures, painted once per runtime: the board, the pieces and the six dice faces.</summary>
public static class LudoArt
{
    public const int BoardPixels = 540;
    /// <summary>
    /// The four-colour board is 15 squares wide, so a square is 540 / 15 = 36 pixels. Insets,
    /// corner radii and line widths given in plain pixels below do not scale along when BoardPixels
    /// changes.
    /// </summary>
    public const float Cell = BoardPixels / 15f;
    public const int PiecePixels = 64;
    public const int DicePixels = 96;

    /// <summary>The six-colour board's picture: <see cref="LudoSixBoard.Width"/> x <see cref="LudoSixBoard.Height"/> squares of this size.</summary>
    public const float SixCell = 40;

    public const int SixBoardWidth = (int)(LudoSixBoard.Width * SixCell);
    public const int SixBoardHeight = (int)(LudoSixBoard.Height * SixCell);

    private static readonly Rgba s_Track = Rgba.FromHex(0xFBFAF5);
    private static readonly Rgba s_Line = Rgba.FromHex(0xC9C5B8);
    private static readonly Rgba s_Frame = Rgba.FromHex(0x2A2F55);

    /// <summary>
    /// The size given here must equal that of the canvas in PaintBoard, because the returned byte
    /// array carries no dimensions. The other sprites follow the same rule.
    /// </summary>
    public static Sprite Board() => new("ludo/board", BoardPixels, BoardPixels, PaintBoard);

    public static Sprite SixBoard() => new("ludo/board6", SixBoardWidth, SixBoardHeight, PaintSixBoard);

    /// <summary>
    /// The colour goes into the name so that pictures of different colours do not share one.
    /// </summary>
    public static Sprite Piece(string colour) => new("ludo/piece/" + colour, PiecePixels, PiecePixels, () => PaintPiece(LudoColors.Paint(colour)));

    public static Sprite DiceFace(int number) => new("ludo/dice/" + number, DicePixels, DicePixels, () => PaintDice(number));

    private static byte[] PaintBoard()
    {
        var canvas = new PixelCanvas(BoardPixels, BoardPixels);
        canvas.RoundedRect(0, 0, BoardPixels, BoardPixels, 18, s_Frame);
        canvas.RoundedRect(6, 6, BoardPixels - 6, BoardPixels - 6, 14, Rgba.FromHex(0xEDE9DC));

        foreach (string colour in LudoColors.FourBoard)
        {
            Rgba paint = LudoColors.Paint(colour);
            // The corner arrives in squares. The yard spans 6 x 6 of them, 216 pixels less 5 on
            // each side, and the pale panel inside leaves one square of colour all round.
            Vector2 corner = LudoBoard.BaseCorner(colour) * Cell;
            canvas.RoundedRect(corner.X + 5, corner.Y + 5, corner.X + (6 * Cell) - 5, corner.Y + (6 * Cell) - 5, 16, paint);
            canvas.RoundedRect(corner.X + Cell, corner.Y + Cell, corner.X + (5 * Cell), corner.Y + (5 * Cell), 14, s_Track);
            for (int serial = 1; serial <= 4; serial++)
            {
                Vector2 place = LudoBoard.BasePlace(colour, serial) * Cell;
                // Three discs of about 22, 17 and 13 pixels radius, largest first, leave a faint
                // halo, a solid ring and a pale middle.
                canvas.Circle(place.X, place.Y, Cell * 0.62f, paint.WithAlpha(70));
                canvas.Circle(place.X, place.Y, Cell * 0.48f, paint);
                canvas.Circle(place.X, place.Y, Cell * 0.36f, s_Track);
            }
        }

        for (int i = 0; i < LudoBoard.LoopLength; i++)
        {
            Square(canvas, LudoBoard.Loop[i], s_Track);
        }

        // Runs after the track is laid, so that the colours cover any track square at the same
        // place; the arrow then goes on top of the colour.
        foreach (string colour in LudoColors.FourBoard)
        {
            Rgba paint = LudoColors.Paint(colour);
            IReadOnlyList<Vector2> path = LudoBoard.PathOf(colour);
            Square(canvas, path[0], paint);
            // Steps 51 to 55 are the five squares leading home, so PathOf has to return at least
            // 56 entries.
            for (int i = 51; i <= 55; i++)
            {
                Square(canvas, path[i], paint);
            }

            Arrow(canvas, path[0] * Cell, path[1] * Cell, Cell, Rgba.White);
        }

        foreach (int square in LudoBoard.SafeLoopSquares)
        {
            // Start squares are passed over because the loop above has already put an arrow on its
            // colour's start.
            if (!LudoBoard.StartOnLoop.Values.Contains(square))
            {
                Star(canvas, LudoBoard.Loop[square] * Cell, Cell * 0.36f, Rgba.FromHex(0xB9B3A2));
            }
        }

        // The home: four triangles meeting in the middle, each pointing at its colour's column.
        Vector2 c = new(7.5f * Cell, 7.5f * Cell);
        // Half the side of the home: with c at 270 and h = 54 it covers pixels 216 to 324, which
        // is squares 6 to 9. Y grows downwards, so red, using c.Y + h, is the bottom triangle.
        float h = 1.5f * Cell;
        Triangle(canvas, c, new Vector2(c.X - h, c.Y + h), new Vector2(c.X + h, c.Y + h), LudoColors.Paint(LudoColors.Red));
        Triangle(canvas, c, new Vector2(c.X - h, c.Y - h), new Vector2(c.X - h, c.Y + h), LudoColors.Paint(LudoColors.Blue));
        Triangle(canvas, c, new Vector2(c.X - h, c.Y - h), new Vector2(c.X + h, c.Y - h), LudoColors.Paint(LudoColors.Green));
        Triangle(canvas, c, new Vector2(c.X + h, c.Y - h), new Vector2(c.X + h, c.Y + h), LudoColors.Paint(LudoColors.Yellow));
        canvas.Circle(c.X, c.Y, Cell * 0.5f, Rgba.FromHex(0xFBFAF5, 230));
        return canvas.ToRgba();
    }

    private static byte[] PaintSixBoard()
    {
        var canvas = new PixelCanvas(SixBoardWidth, SixBoardHeight);
        Vector2 centre = LudoSixBoard.Centre * SixCell;
        Vector2[] outline = [.. LudoSixBoard.Outline().Select(p => p * SixCell)];
        // The frame reaches 5 pixels beyond the outline and the next polygon stops 1 pixel inside
        // it, which leaves a band 6 pixels wide.
        canvas.Polygon(Grown(outline, centre, 5), s_Frame);
        canvas.Polygon(Grown(outline, centre, -1), Rgba.FromHex(0xEDE9DC));

        foreach (string colour in LudoSixBoard.Colours)
        {
            Rgba paint = LudoColors.Paint(colour);
            Vector2 middle = LudoSixBoard.BaseCentre(colour) * SixCell;
            float inradius = LudoSixBoard.BaseInradius * SixCell;
            Vector2[] kite = [.. LudoSixBoard.BaseOutline(colour).Select(p => p * SixCell)];
            // Insetting every side of a kite by the same amount is scaling it about its incentre.
            canvas.Polygon(Scaled(kite, middle, (inradius - 4) / inradius), paint);
            // With 40-pixel squares the disc ends 8 pixels inside the kite's sides. The coloured
            // kite ends 4 pixels inside them, so at least 4 pixels of colour remain round the
            // disc.
            canvas.Circle(middle.X, middle.Y, inradius - (0.2f * SixCell), s_Track);
            for (int serial = 1; serial <= 4; serial++)
            {
                Vector2 place = LudoSixBoard.BasePlace(colour, serial) * SixCell;
                canvas.Circle(place.X, place.Y, SixCell * 0.44f, paint.WithAlpha(70));
                canvas.Circle(place.X, place.Y, SixCell * 0.36f, paint);
                canvas.Circle(place.X, place.Y, SixCell * 0.26f, s_Track);
            }
        }

        foreach (BoardSquare square in LudoSixBoard.Loop)
        {
            TurnedSquare(canvas, square, s_Track);
        }

        foreach (string colour in LudoSixBoard.Colours)
        {
            Rgba paint = LudoColors.Paint(colour);
            BoardSquare start = LudoSixBoard.Loop[LudoSixBoard.StartOnLoop[colour]];
            TurnedSquare(canvas, start, paint);
            foreach (BoardSquare square in LudoSixBoard.HomeColumn(colour))
            {
                TurnedSquare(canvas, square, paint);
            }

            // The coloured square came from StartOnLoop but the arrow from PathOf, so both must
            // agree on the start for the arrow to sit on its square.
            IReadOnlyList<Vector2> path = LudoSixBoard.PathOf(colour);
            Arrow(canvas, path[0] * SixCell, path[1] * SixCell, SixCell, Rgba.White);
        }

        foreach (int square in LudoSixBoard.SafeLoopSquares)
        {
            if (!LudoSixBoard.StartOnLoop.Values.Contains(square))
            {
                Star(canvas, LudoSixBoard.Loop[square].Centre * SixCell, SixCell * 0.36f, Rgba.FromHex(0xB9B3A2));
            }
        }

        // The home: six triangles meeting in the middle, each at the foot of its colour's column.
        foreach (string colour in LudoSixBoard.Colours)
        {
            Vector2[] triangle = [.. LudoSixBoard.HomeTriangle(colour).Select(p => p * SixCell)];
            canvas.Polygon(triangle, LudoColors.Paint(colour));
        }

        canvas.Circle(centre.X, centre.Y, SixCell * 0.55f, Rgba.FromHex(0xFBFAF5, 230));
        return canvas.ToRgba();
    }

    // A square turned along its arm: a thin line round it, the fill inside.
    private static void TurnedSquare(PixelCanvas canvas, BoardSquare square, Rgba fill)
    {
        canvas.Polygon([.. square.Corners().Select(p => p * SixCell)], s_Line);
        // Corners works in squares, so 1.2 / SixCell turns into 1.2 pixels once the points are
        // scaled.
        canvas.Polygon([.. square.Corners(1.2f / SixCell).Select(p => p * SixCell)], fill);
    }

    // A regular polygon moved out (or in) by the same distance on every side.
    private static Vector2[] Grown(Vector2[] polygon, Vector2 centre, float distance)
    {
        // Distance from the centre to the middle of the first side, which in a regular polygon is
        // the same for each side. With an apothem of 400 a distance of 5 gives the factor 405 /
        // 400 = 1.0125; a negative distance shrinks. An irregular outline would move unevenly.
        float apothem = Vector2.Distance(centre, (polygon[0] + polygon[1]) / 2);
        return Scaled(polygon, centre, (apothem + distance) / apothem);
    }

    /// <summary>
    /// Returns a new array and leaves the input as it was, which lets PaintSixBoard derive both the
    /// frame and the fill from one outline.
    /// </summary>
    private static Vector2[] Scaled(Vector2[] polygon, Vector2 centre, float factor) =>
        [.. polygon.Select(p => centre + ((p - centre) * factor))];

    /// <summary>
    /// Takes the centre in squares, not pixels: (7.5, 0.5) covers x 252 to 288 and y 0 to 36. The
    /// fill starts 1.2 pixels in, so two neighbours together show a line of 2.4 pixels.
    /// </summary>
    private static void Square(PixelCanvas canvas, Vector2 cellCentre, Rgba fill)
    {
        Vector2 p = cellCentre * Cell;
        float half = Cell / 2;
        canvas.RoundedRect(p.X - half, p.Y - half, p.X + half, p.Y + half, 2, s_Line);
        canvas.RoundedRect(p.X - half + 1.2f, p.Y - half + 1.2f, p.X + half - 1.2f, p.Y + half - 1.2f, 3, fill);
    }

    // From and to in pixels.
    private static void Arrow(PixelCanvas canvas, Vector2 from, Vector2 to, float cell, Rgba color)
    {
        Vector2 p = from;
        // The points must differ, since normalising a zero vector yields NaN. Only the direction
        // counts, not how far apart they are.
        Vector2 d = Vector2.Normalize(to - from);
        Vector2 n = new(-d.Y, d.X);
        float s = cell * 0.28f;
        // The tip lies s ahead of the centre and the base 0.6 s behind it, s to either side. For a
        // 36-pixel square s is about 10.
        Triangle(canvas, p + (d * s), p - (d * s * 0.6f) + (n * s), p - (d * s * 0.6f) - (n * s), color);
    }

    private static void Triangle(PixelCanvas canvas, Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        canvas.Polygon([a, b, c], color);

    private static void Star(PixelCanvas canvas, Vector2 centre, float radius, Rgba color)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees, starting at -90 so that the first point is straight up. Even
            // points lie on the full radius and odd ones at 0.45 of it, which makes five tips.
            float angle = (MathF.PI * i / 5) - (MathF.PI / 2);
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        canvas.Polygon(points, color);
    }

    private static byte[] PaintPiece(Rgba paint)
    {
        var canvas = new PixelCanvas(PiecePixels, PiecePixels);
        float c = PiecePixels / 2f;
        // The factor keeps each channel at 158 or less, so the casts cannot overflow.
        Rgba dark = new((byte)(paint.R * 0.62f), (byte)(paint.G * 0.62f), (byte)(paint.B * 0.62f));
        canvas.Ellipse(c, c + 5, 26, 24, new Rgba(0, 0, 0, 70));
        canvas.Circle(c, c, 27, Rgba.White);
        canvas.Circle(c, c, 23, dark);
        // Raised by 1.5 pixels over the dark disc, so the dark rim shows 0.5 pixels at the top and
        // 3.5 at the bottom, like a shaded edge.
        canvas.Circle(c, c - 1.5f, 21, paint);
        canvas.Circle(c, c, 11, Rgba.White.WithAlpha(235));
        canvas.Circle(c, c, 8, paint);
        canvas.Ellipse(c - 7, c - 10, 7, 4, Rgba.White.WithAlpha(120));
        return canvas.ToRgba();
    }

    private static byte[] PaintDice(int number)
    {
        var canvas = new PixelCanvas(DicePixels, DicePixels);
        float s = DicePixels;
        canvas.RoundedRect(4, 7, s - 4, s - 1, 18, new Rgba(0, 0, 0, 60));
        canvas.RoundedRect(4, 3, s - 4, s - 5, 18, Rgba.FromHex(0xFBFAF5));
        canvas.RoundedRect(6, 5, s - 6, s - 9, 16, Rgba.White);
        // The rows are centred on the white face, which runs from y 5 to 87: lo is 26.88, mid 46
        // and hi 65.12. The columns are centred on the full width of 96 instead.
        float lo = s * 0.28f, mid = (s / 2) - 2, hi = s * 0.72f - 4;
        float left = s * 0.28f, right = s * 0.72f;
        // The last arm draws six pips for 6 and also for any number outside 1 to 5. The first
        // arm's new[] gives the switch its type, which the bracketed lists cannot do alone.
        var pips = number switch
        {
            1 => new[] { (s / 2, mid) },
            2 => [(left, lo), (right, hi)],
            3 => [(left, lo), (s / 2, mid), (right, hi)],
            4 => [(left, lo), (right, lo), (left, hi), (right, hi)],
            5 => [(left, lo), (right, lo), (s / 2, mid), (left, hi), (right, hi)],
            _ => [(left, lo), (right, lo), (left, mid), (right, mid), (left, hi), (right, hi)],
        };
        Rgba pip = number == 1 ? Rgba.FromHex(0xE2454B) : Rgba.FromHex(0x23263F);
        foreach (var (x, y) in pips)
        {
            canvas.Circle(x, y, s * 0.085f, pip);
        }

        return canvas.ToRgba();
    }
}

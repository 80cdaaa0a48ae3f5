using System.Numerics;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// The six-colour star board, in squares (x to the right, y down) from the top left of a drawing
/// area <see cref="Width"/> x <see cref="Height"/> squares:
/// <code>
///                [G]                the bases [ ] fill the six corners, clockwise from red's at
///      [O]  green   yellow  [Y]     the bottom; between each two bases an arm of 3 lanes x 4 squares
///        orange   home   purple     runs out from the hexagonal home in the middle, its middle lane
///      [B]   blue      red  [P]     the home column of the colour named
///                [R]
/// </code>
/// Six arms of three lanes and four squares stand on the sides of a hexagon of side 3, the home in
/// the middle; red's arm points down and to the right, and the colours follow each other clockwise:
/// red, blue, orange, green, yellow, purple (green across from red). The loop of 54 squares is walked
/// clockwise: in along the lane of an arm nearest the next arm, across the corner, out along the next
/// arm's near lane, over its end square and in again. Each colour starts on the second square of its
/// own arm's inward lane, walks 53 loop squares (path 0 to 52, the last its own arm's end square),
/// turns into the middle lane (53 to 55) and ends in its home triangle (56). Numbering, starts and
/// safe squares are those of <see cref="LudoTopology.Six"/>; the board is checked against it when built.
/// </summary>
public static class LudoSixBoard
{
    public const int ArmLength = 4;
    public const int Lanes = 3;

    /// <summary>The drawing area, in squares: the star with a narrow margin round it.</summary>
    public const float Width = 13.5f;

    public const float Height = 15.5f;

    public static readonly IReadOnlyList<string> Colours =
        [LudoColors.Red, LudoColors.Blue, LudoColors.Orange, LudoColors.Green, LudoColors.Yellow, LudoColors.Purple];

    /// <summary>The middle of the home, the centre of the star.</summary>
    public static readonly Vector2 Centre = new(Width / 2, Height / 2);

    /// <summary>From the centre to the middle of a side of the home hexagon, where an arm begins.</summary>
    public static readonly float HomeApothem = Lanes * MathF.Sqrt(3) / 2;

    public static LudoTopology Topology => LudoTopology.Six;

    /// <summary>The 54 loop squares, numbered as the rules number them: 0 is red's start.</summary>
    public static readonly IReadOnlyList<BoardSquare> Loop = BuildLoop();

    /// <summary>Loop index of each colour's start square.</summary>
    public static readonly IReadOnlyDictionary<string, int> StartOnLoop =
        Colours.Select((colour, seat) => (colour, seat)).ToDictionary(e => e.colour, e => Topology.StartOnLoop(e.seat));

    /// <summary>The six start squares and the six stars: no capture on these.</summary>
    public static IReadOnlySet<int> SafeLoopSquares => Topology.SafeLoopSquares;

    private const float HomeDepth = 1.95f;

    private static readonly IReadOnlyDictionary<string, BoardSquare[]> s_HomeColumns =
        Colours.ToDictionary(colour => colour, colour => BuildHomeColumn(SeatOf(colour)));

    private static readonly IReadOnlyDictionary<string, Vector2[]> s_Paths = CheckedPaths();

    /// <summary>The colour's seat, its colour number in the rules.</summary>
    public static int SeatOf(string colour)
    {
        for (int seat = 0; seat < Colours.Count; seat++)
        {
            if (Colours[seat] == colour)
            {
                return seat;
            }
        }

        throw new ArgumentException($"{colour} has no place on the six-colour board", nameof(colour));
    }

    /// <summary>The unit direction the colour's arm points out from the centre.</summary>
    public static Vector2 ArmDirection(string colour) => Direction(ArmAngle(SeatOf(colour)));

    /// <summary>The colour's 57 path positions: centres of squares, 0 its start square, 56 inside its home triangle.</summary>
    public static IReadOnlyList<Vector2> PathOf(string colour) => s_Paths[colour];

    /// <summary>The three squares of the colour's home column, path positions 53 to 55.</summary>
    public static IReadOnlyList<BoardSquare> HomeColumn(string colour) => s_HomeColumns[colour];

    /// <summary>The colour's triangle of the home hexagon: the centre and the two corners of its arm's side.</summary>
    public static Vector2[] HomeTriangle(string colour)
    {
        float angle = ArmAngle(SeatOf(colour));
        return [Centre, HexCorner(angle - 30), HexCorner(angle + 30)];
    }

    /// <summary>
    /// The colour's base: the corner between its arm and the next colour's, a kite from the home's
    /// corner out to the board's corner, beside the colour's start square.
    /// </summary>
    public static Vector2[] BaseOutline(string colour)
    {
        int seat = SeatOf(colour);
        float arm = ArmAngle(seat);
        float reach = HomeApothem + ArmLength;
        return
        [
            HexCorner(arm + 30),
            Centre + (Direction(arm) * reach) + (Across(arm) * (Lanes / 2f)),
            Centre + (Direction(arm + 30) * (reach / MathF.Cos(MathF.PI / 6))),
            Centre + (Direction(arm + 60) * reach) - (Across(arm + 60) * (Lanes / 2f)),
        ];
    }

    /// <summary>The middle of the colour's base, the centre of the largest circle inside it.</summary>
    public static Vector2 BaseCentre(string colour) => Centre + (Direction(ArmAngle(SeatOf(colour)) + 30) * (Lanes + (BaseInradius * 2)));

    /// <summary>The radius of the largest circle inside a base.</summary>
    public static float BaseInradius
    {
        get
        {
            // A kite with two sides of the arm's length meeting at 60°, and right angles at the arms' ends.
            float side = ArmLength * MathF.Tan(MathF.PI / 6);
            return ArmLength * side / (ArmLength + side);
        }
    }

    /// <summary>The four places in the colour's base, for pieces 1 to 4: a square turned along the base.</summary>
    public static Vector2 BasePlace(string colour, int pieceSerial)
    {
        if (pieceSerial is < 1 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(pieceSerial), pieceSerial, "pieces are 1 to 4");
        }

        float axis = ArmAngle(SeatOf(colour)) + 30;
        int index = pieceSerial - 1;
        const float spread = 0.55f;
        return BaseCentre(colour)
            + (Across(axis) * (index % 2 == 0 ? spread : -spread))
            + (Direction(axis) * (index < 2 ? -spread : spread));
    }

    /// <summary>The six corners of the board, clockwise from the bottom one (red's base).</summary>
    public static Vector2[] Outline()
    {
        float reach = (HomeApothem + ArmLength) / MathF.Cos(MathF.PI / 6);
        return [.. Enumerable.Range(0, Colours.Count).Select(seat => Centre + (Direction(ArmAngle(seat) + 30) * reach))];
    }

    // Red's arm points 60° clockwise from the right (down and to the right); each next colour is 60° further.
    private static float ArmAngle(int seat) => 60 + (60 * seat);

    private static Vector2 Direction(float degrees)
    {
        float radians = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    // Across an arm towards the next arm clockwise.
    private static Vector2 Across(float degrees) => Direction(degrees + 90);

    private static Vector2 HexCorner(float degrees) => Centre + (Direction(degrees) * Lanes);

    // A square of an arm: lane -1 is the outward lane (towards the arm before), 0 the middle, +1 the
    // inward lane (towards the next arm); row 0 touches the home and row 3 is the arm's end.
    private static BoardSquare ArmSquare(int seat, int lane, int row)
    {
        float angle = ArmAngle(seat);
        Vector2 outward = Direction(angle);
        Vector2 centre = Centre + (outward * (HomeApothem + row + 0.5f)) + (Across(angle) * lane);
        return new BoardSquare(centre, outward);
    }

    private static BoardSquare[] BuildLoop()
    {
        LudoTopology topology = Topology;
        int perArm = (2 * ArmLength) + 1;
        if (topology.Colours != 6 || topology.LoopLength != 6 * perArm)
        {
            throw new InvalidOperationException($"the star's loop has {6 * perArm} squares, the rules' {topology.LoopLength}");
        }

        // Arm by arm from red's: out along the outward lane, over the end, in along the inward lane.
        var walk = new List<BoardSquare>(topology.LoopLength);
        for (int seat = 0; seat < 6; seat++)
        {
            for (int row = 0; row < ArmLength; row++)
            {
                walk.Add(ArmSquare(seat, -1, row));
            }

            walk.Add(ArmSquare(seat, 0, ArmLength - 1));
            for (int row = ArmLength - 1; row >= 0; row--)
            {
                walk.Add(ArmSquare(seat, 1, row));
            }
        }

        // Red's start, loop square 0, is the second square of its arm's inward lane.
        int redStart = ArmLength + 2;
        return [.. Enumerable.Range(0, walk.Count).Select(i => walk[(i + redStart) % walk.Count])];
    }

    private static BoardSquare[] BuildHomeColumn(int seat) =>
        [.. Enumerable.Range(0, ArmLength - 1).Select(i => ArmSquare(seat, 0, ArmLength - 2 - i))];

    private static Vector2[] BuildPath(int seat)
    {
        LudoTopology topology = Topology;
        var path = new Vector2[LudoTopology.PathLength];
        BoardSquare[] column = s_HomeColumns[Colours[seat]];
        int homeColumn = topology.HomeColumnStart(seat);
        for (int position = 0; position < homeColumn; position++)
        {
            path[position] = Loop[topology.LoopSquareAt(seat, position)!.Value].Centre;
        }

        if (LudoTopology.LastPosition - homeColumn != column.Length)
        {
            throw new InvalidOperationException($"the rules give a home column of {LudoTopology.LastPosition - homeColumn}, the star's arms {column.Length}");
        }

        for (int i = 0; i < column.Length; i++)
        {
            path[homeColumn + i] = column[i].Centre;
        }

        path[LudoTopology.LastPosition] = Centre + (Direction(ArmAngle(seat)) * HomeDepth);
        return path;
    }

    // The start squares sit where the rules put them, every position is its own square, paths meet
    // only on the loop, and each step goes to a neighbouring square.
    private static Dictionary<string, Vector2[]> CheckedPaths()
    {
        var paths = Colours.ToDictionary(colour => colour, colour => BuildPath(SeatOf(colour)));
        for (int seat = 0; seat < Colours.Count; seat++)
        {
            BoardSquare start = Loop[StartOnLoop[Colours[seat]]];
            if (Vector2.Distance(start.Centre, ArmSquare(seat, 1, ArmLength - 2).Centre) > 0.01f)
            {
                throw new InvalidOperationException($"{Colours[seat]}'s start square is not on its arm's inward lane");
            }
        }

        var squares = Loop.Select(s => s.Centre).Concat(s_HomeColumns.Values.SelectMany(c => c.Select(s => s.Centre))).ToList();
        for (int i = 0; i < squares.Count; i++)
        {
            for (int j = i + 1; j < squares.Count; j++)
            {
                if (Vector2.Distance(squares[i], squares[j]) < 0.99f)
                {
                    throw new InvalidOperationException($"two squares of the star overlap at {squares[i]}");
                }
            }
        }

        foreach ((string colour, Vector2[] path) in paths)
        {
            for (int i = 1; i < path.Length; i++)
            {
                if (Vector2.Distance(path[i], path[i - 1]) is < 0.99f or > 1.42f)
                {
                    throw new InvalidOperationException($"the {colour} path jumps between positions {i - 1} and {i}");
                }
            }
        }

        return paths;
    }
}

using System.Numerics;

namespace QuorveMenu;

/// <summary>
/// The four-colour cross board, in cells of a 15 x 15 grid (x to the right, y down):
/// <code>
///        0 1 2 3 4 5 6 7 8 9 . . . 14
///     0  [ BLUE base  ] . G . [ GREEN base ]
///     5  [            ] . G . [            ]
///     6  . B * . . . .  [home] . . . . . .
///     7  . B B B B B  B [    ] Y Y Y Y Y .
///     8  . . * . . . .  [    ] . . . * Y .     (* star square)
///     9  [ RED base   ] . R . [ YELLOW base]
///    14  [            ] R R . [            ]
/// </code>
/// The shared track is a loop of 52 squares walked clockwise; each colour starts 13 squares after the
/// one before it in turn order (red, blue, green, yellow), walks 51 squares of the loop (path 0 to 50),
/// turns into its home column (51 to 55) and ends in its home triangle (56). Red sits at the bottom
/// left, so green, the two-colour opponent, sits across from it.
/// </summary>
public static class LudoBoard
{
    public const int PathLength = 57;
    public const int LastPosition = 56;
    public const int LoopLength = 52;
    public const int GridSize = 15;

    /// <summary>Loop index of each colour's start square, in turn order.</summary>
    public static readonly IReadOnlyDictionary<string, int> StartOnLoop = new Dictionary<string, int>
    {
        [LudoColors.Red] = 0,
        [LudoColors.Blue] = 13,
        [LudoColors.Green] = 26,
        [LudoColors.Yellow] = 39,
    };

    /// <summary>The 52 loop squares from red's start square, clockwise.</summary>
    public static readonly IReadOnlyList<Vector2> Loop = BuildLoop();

    /// <summary>
    /// Loop squares that protect the pieces on them: the four start squares and the four star squares
    /// eight squares after them. Every other loop square carries capture detection; home columns need
    /// none, since only their own colour enters them.
    /// </summary>
    public static readonly IReadOnlySet<int> SafeLoopSquares = new HashSet<int> { 0, 8, 13, 21, 26, 34, 39, 47 };

    private static readonly IReadOnlyDictionary<string, Vector2[]> s_Paths = new Dictionary<string, Vector2[]>
    {
        [LudoColors.Red] = BuildPath(LudoColors.Red, new Vector2(7, 13), new Vector2(0, -1), new Vector2(7, 8)),
        [LudoColors.Blue] = BuildPath(LudoColors.Blue, new Vector2(1, 7), new Vector2(1, 0), new Vector2(6, 7)),
        [LudoColors.Green] = BuildPath(LudoColors.Green, new Vector2(7, 1), new Vector2(0, 1), new Vector2(7, 6)),
        [LudoColors.Yellow] = BuildPath(LudoColors.Yellow, new Vector2(13, 7), new Vector2(-1, 0), new Vector2(8, 7)),
    };

    // The top-left cell of each colour's 6 x 6 base.
    private static readonly IReadOnlyDictionary<string, Vector2> s_BaseCorners = new Dictionary<string, Vector2>
    {
        [LudoColors.Red] = new(0, 9),
        [LudoColors.Blue] = new(0, 0),
        [LudoColors.Green] = new(9, 0),
        [LudoColors.Yellow] = new(9, 9),
    };

    /// <summary>The colour's 57 path positions: centres of cells, 0 its start square, 56 inside its home triangle.</summary>
    public static IReadOnlyList<Vector2> PathOf(string colour) => s_Paths[colour];

    public static Vector2 BaseCorner(string colour) => s_BaseCorners[colour];

    /// <summary>The four places in the colour's base, for pieces 1 to 4.</summary>
    public static Vector2 BasePlace(string colour, int pieceSerial)
    {
        Vector2 corner = s_BaseCorners[colour];
        int index = pieceSerial - 1;
        return corner + new Vector2(index % 2 == 0 ? 2 : 4, index < 2 ? 2 : 4);
    }

    private static Vector2[] BuildLoop()
    {
        var loop = new List<Vector2>(LoopLength);
        void Run(int x0, int y0, int dx, int dy, int count)
        {
            for (int i = 0; i < count; i++)
            {
                loop.Add(new Vector2(x0 + (dx * i) + 0.5f, y0 + (dy * i) + 0.5f));
            }
        }

        Run(6, 13, 0, -1, 5);   // red's start, up the left lane of the bottom arm
        Run(5, 8, -1, 0, 6);    // out along the bottom lane of the left arm
        Run(0, 7, 0, 0, 1);
        Run(0, 6, 1, 0, 6);     // blue's start is the second of these
        Run(6, 5, 0, -1, 6);
        Run(7, 0, 0, 0, 1);
        Run(8, 0, 0, 1, 6);     // green's start is the second of these
        Run(9, 6, 1, 0, 6);
        Run(14, 7, 0, 0, 1);
        Run(14, 8, -1, 0, 6);   // yellow's start is the second of these
        Run(8, 9, 0, 1, 6);
        Run(7, 14, 0, 0, 1);
        Run(6, 14, 0, 0, 1);
        if (loop.Count != LoopLength || loop.Distinct().Count() != LoopLength)
        {
            throw new InvalidOperationException("the board's loop must be 52 distinct squares");
        }

        return [.. loop];
    }

    private static Vector2[] BuildPath(string colour, Vector2 firstHomeCell, Vector2 homeStep, Vector2 homeCell)
    {
        var path = new Vector2[PathLength];
        int start = StartOnLoop[colour];
        for (int i = 0; i <= 50; i++)
        {
            path[i] = Loop[(start + i) % LoopLength];
        }

        for (int i = 0; i < 5; i++)
        {
            path[51 + i] = firstHomeCell + (homeStep * i) + new Vector2(0.5f, 0.5f);
        }

        // Inside the home triangle, a little towards the centre from the triangle's base.
        path[LastPosition] = homeCell + new Vector2(0.5f, 0.5f) - (homeStep * 0.15f);

        // Each path steps to a neighbouring cell (diagonally only at the four inner corners of the cross),
        // and its last loop square sits at the foot of its home column.
        for (int i = 1; i <= 55; i++)
        {
            if (Vector2.Distance(path[i], path[i - 1]) is < 0.99f or > 1.42f)
            {
                throw new InvalidOperationException($"the {colour} path jumps between positions {i - 1} and {i}");
            }
        }

        return path;
    }
}

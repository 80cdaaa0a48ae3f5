namespace QuorveMenu.Rules;

/// <summary>
/// A board as the rules see it: a loop of squares every colour walks, and for each colour a path of
/// 57 positions (0 its start square on the loop, 56 its home) that walks the loop forward and then
/// leaves it for the colour's own home column.
/// <para>
/// Squares are numbers. The loop's squares are 0 to <see cref="LoopLength"/> − 1, in the direction of
/// travel; every number from <see cref="LoopLength"/> on is a square of one colour only (its home column
/// and its home). A board is checked when it is built, so a path that repeats a square, skips along the
/// loop, comes back to the loop after leaving it, or enters another colour's home column never exists.
/// </para>
/// </summary>
public sealed class LudoTopology
{
    public const int PathLength = 57;
    public const int LastPosition = PathLength - 1;

    private readonly int[][] m_Paths;
    private readonly int[] m_HomeColumnStarts;
    private readonly Dictionary<int, int>[] m_PositionsBySquare;
    private readonly HashSet<int> m_SafeLoopSquares;

    /// <summary>
    /// Builds a board from its paths, one per colour in seat order, each the 57 squares of path
    /// positions 0 to 56, and the loop squares that protect the pieces on them.
    /// </summary>
    /// <exception cref="ArgumentException">The paths do not make a board.</exception>
    public LudoTopology(int loopLength, IReadOnlyList<IReadOnlyList<int>> paths, IEnumerable<int> safeLoopSquares)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(safeLoopSquares);
        if (loopLength < 2)
        {
            throw new ArgumentException($"a loop needs at least two squares, not {loopLength}", nameof(loopLength));
        }

        if (paths.Count < 2)
        {
            throw new ArgumentException($"a board needs at least two colours, not {paths.Count}", nameof(paths));
        }

        LoopLength = loopLength;
        m_Paths = [.. paths.Select(p => p.ToArray())];
        m_HomeColumnStarts = new int[m_Paths.Length];
        m_PositionsBySquare = new Dictionary<int, int>[m_Paths.Length];
        for (int colour = 0; colour < m_Paths.Length; colour++)
        {
            m_HomeColumnStarts[colour] = CheckPath(colour);
            m_PositionsBySquare[colour] = m_Paths[colour].Select((square, position) => (square, position)).ToDictionary(e => e.square, e => e.position);
        }

        CheckSharing();
        m_SafeLoopSquares = [.. safeLoopSquares];
        foreach (int square in m_SafeLoopSquares)
        {
            if (square < 0 || square >= LoopLength)
            {
                throw new ArgumentException($"safe square {square} is not on the loop of {LoopLength}", nameof(safeLoopSquares));
            }
        }
    }

    /// <summary>
    /// The four-colour cross: a loop of 52, a colour starting every 13 squares, 51 loop positions
    /// (0 to 50) and a home column of 5 (51 to 55) before the home; the start squares and the stars
    /// 8 squares after them are safe.
    /// </summary>
    public static LudoTopology Four { get; } = Evenly(colours: 4, loopLength: 52, safeOffsets: [0, 8]);

    /// <summary>
    /// The six-colour star: a loop of 54, a colour starting every 9 squares, 53 loop positions
    /// (0 to 52) and a home column of 3 (53 to 55) before the home; the start squares and the stars
    /// 5 squares after them are safe.
    /// </summary>
    public static LudoTopology Six { get; } = Evenly(colours: 6, loopLength: 54, safeOffsets: [0, 5]);

    public int Colours => m_Paths.Length;

    public int LoopLength { get; }

    /// <summary>The loop squares where no piece is captured: several colours may stand there together.</summary>
    public IReadOnlySet<int> SafeLoopSquares => m_SafeLoopSquares;

    /// <summary>
    /// A board whose colours start evenly spaced along the loop, each walking all of it but the square
    /// before its start and then its home column; safe squares lie at the given offsets from every start.
    /// </summary>
    public static LudoTopology Evenly(int colours, int loopLength, IReadOnlyList<int> safeOffsets)
    {
        ArgumentNullException.ThrowIfNull(safeOffsets);
        if (colours < 2 || loopLength % colours != 0)
        {
            throw new ArgumentException($"{colours} colours cannot start evenly on a loop of {loopLength}", nameof(colours));
        }

        int loopPositions = loopLength - 1;
        int privatePositions = PathLength - loopPositions;
        if (privatePositions < 1)
        {
            throw new ArgumentException($"a loop of {loopLength} leaves no room for a home on a path of {PathLength}", nameof(loopLength));
        }

        int spacing = loopLength / colours;
        var paths = new int[colours][];
        for (int colour = 0; colour < colours; colour++)
        {
            int start = colour * spacing;
            paths[colour] = [.. Enumerable.Range(0, PathLength).Select(position => position < loopPositions
                ? (start + position) % loopLength
                : loopLength + (colour * privatePositions) + (position - loopPositions))];
        }

        var safe = Enumerable.Range(0, colours).SelectMany(colour => safeOffsets.Select(offset => ((colour * spacing) + offset) % loopLength));
        return new LudoTopology(loopLength, paths, safe);
    }

    /// <summary>The colour's 57 squares, path position 0 to 56.</summary>
    public IReadOnlyList<int> PathOf(int colour) => m_Paths[CheckColour(colour)];

    public int SquareAt(int colour, int position)
    {
        CheckPosition(position);
        return m_Paths[CheckColour(colour)][position];
    }

    /// <summary>The loop square at the colour's path position, or null in its home column or home.</summary>
    public int? LoopSquareAt(int colour, int position)
    {
        int square = SquareAt(colour, position);
        return IsLoopSquare(square) ? square : null;
    }

    /// <summary>The colour's path position on a square, or null when its path does not pass there.</summary>
    public int? PositionOn(int colour, int square) =>
        m_PositionsBySquare[CheckColour(colour)].TryGetValue(square, out int position) ? position : null;

    /// <summary>The loop square of the colour's path position 0, where its pieces come out of base.</summary>
    public int StartOnLoop(int colour) => m_Paths[CheckColour(colour)][0];

    /// <summary>The colour's first path position off the loop: its home column starts here.</summary>
    public int HomeColumnStart(int colour) => m_HomeColumnStarts[CheckColour(colour)];

    /// <summary>The last loop square the colour walks before it turns into its home column.</summary>
    public int LoopExit(int colour) => m_Paths[CheckColour(colour)][HomeColumnStart(colour) - 1];

    public bool IsLoopSquare(int square) => square >= 0 && square < LoopLength;

    /// <summary>A square where pieces of another colour are captured: a loop square that is not safe.</summary>
    public bool Captures(int square) => IsLoopSquare(square) && !m_SafeLoopSquares.Contains(square);

    private int CheckColour(int colour)
    {
        if (colour < 0 || colour >= Colours)
        {
            throw new ArgumentOutOfRangeException(nameof(colour), colour, $"colours are 0 to {Colours - 1}");
        }

        return colour;
    }

    private static void CheckPosition(int position)
    {
        if (position < 0 || position > LastPosition)
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, $"path positions are 0 to {LastPosition}");
        }
    }

    // Returns the first position off the loop.
    private int CheckPath(int colour)
    {
        int[] path = m_Paths[colour];
        if (path.Length != PathLength)
        {
            throw new ArgumentException($"colour {colour} has {path.Length} path positions, not {PathLength}");
        }

        if (path.Any(square => square < 0))
        {
            throw new ArgumentException($"colour {colour}'s path has a square below 0");
        }

        if (path.Distinct().Count() != PathLength)
        {
            throw new ArgumentException($"colour {colour}'s path comes to the same square twice");
        }

        if (!IsLoopSquare(path[0]))
        {
            throw new ArgumentException($"colour {colour}'s path does not start on the loop");
        }

        int homeColumn = 1;
        while (homeColumn < PathLength && IsLoopSquare(path[homeColumn]))
        {
            if (path[homeColumn] != (path[homeColumn - 1] + 1) % LoopLength)
            {
                throw new ArgumentException($"colour {colour}'s path leaves the loop's order between positions {homeColumn - 1} and {homeColumn}");
            }

            homeColumn++;
        }

        if (homeColumn == PathLength)
        {
            throw new ArgumentException($"colour {colour}'s path never leaves the loop for a home");
        }

        for (int position = homeColumn; position < PathLength; position++)
        {
            if (IsLoopSquare(path[position]))
            {
                throw new ArgumentException($"colour {colour}'s path comes back to the loop at position {position} after its home column began");
            }
        }

        return homeColumn;
    }

    // The loop is what the colours share and the rest is one colour's own.
    private void CheckSharing()
    {
        if (m_Paths.Select(path => path[0]).Distinct().Count() != Colours)
        {
            throw new ArgumentException("two colours start on the same square");
        }

        var colourCounts = new Dictionary<int, int>();
        foreach (int square in m_Paths.SelectMany(path => path))
        {
            colourCounts[square] = colourCounts.GetValueOrDefault(square) + 1;
        }

        for (int square = 0; square < LoopLength; square++)
        {
            if (colourCounts.GetValueOrDefault(square) < 2)
            {
                throw new ArgumentException($"loop square {square} lies on {colourCounts.GetValueOrDefault(square)} paths; the loop is shared by the colours");
            }
        }

        foreach ((int square, int count) in colourCounts)
        {
            if (!IsLoopSquare(square) && count > 1)
            {
                throw new ArgumentException($"square {square} of a home column lies on {count} paths; a home column belongs to one colour");
            }
        }
    }
}

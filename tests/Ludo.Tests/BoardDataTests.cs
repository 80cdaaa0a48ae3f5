/*
 * Checks the drawing data of the four-colour and six-colour boards against the rules' topology,
 * colour by colour and path position by path position. One theory compares pairs of positions on
 * either board through a small adapter that gives both the same shape. Two facts then tie loop
 * numbering, starts and safe squares to the rules, and a last one checks the geometry of the
 * six-colour board with a point-in-polygon helper. A colour's index in the arrays here must equal
 * its seat in the topology, because the tests use one number for both.
 */
using System.Numerics;

namespace QuorveMenu.Rules.Tests;

/// <summary>The drawn boards put a piece at path position p of a colour where the rules have it.</summary>
public class BoardDataTests
{
    /// <summary>
    /// The order matters: index 0 to 3 is passed to the topology as the colour number, so swapping
    /// two names would compare the wrong paths.
    /// </summary>
    private static readonly string[] s_FourColours = [LudoColors.Red, LudoColors.Blue, LudoColors.Green, LudoColors.Yellow];

    public static TheoryData<string> Boards => new() { "four", "six" };

    /// <summary>
    /// Gives both boards one shape, with the path lookup passed as a delegate, so the theory need
    /// not know which class draws the board. Any name other than "four" yields the six-colour
    /// board.
    /// </summary>
    private static (LudoTopology Topology, string[] Colours, Func<string, IReadOnlyList<Vector2>> Path) Board(string board) => board == "four"
        ? (LudoTopology.Four, s_FourColours, LudoBoard.PathOf)
        : (LudoTopology.Six, [.. LudoSixBoard.Colours], LudoSixBoard.PathOf);

    /// <summary>
    /// Collects a rules square and a drawn point for each colour and position, then compares them
    /// pairwise. The equality must hold both ways: one square drawn at two points fails, and so do
    /// two squares drawn on top of each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void Two_path_positions_share_a_point_exactly_when_the_rules_give_them_one_square(string board)
    {
        (LudoTopology topology, string[] colours, Func<string, IReadOnlyList<Vector2>> pathOf) = Board(board);
        Assert.Equal(topology.Colours, colours.Length);
        var positions = new List<(int Square, Vector2 Point, string Where)>();
        for (int colour = 0; colour < colours.Length; colour++)
        {
            IReadOnlyList<Vector2> path = pathOf(colours[colour]);
            Assert.Equal(LudoTopology.PathLength, path.Count);
            for (int position = 0; position < path.Count; position++)
            {
                positions.Add((topology.SquareAt(colour, position), path[position], $"{colours[colour]} {position}"));
            }
        }

        for (int i = 0; i < positions.Count; i++)
        {
            // Starting at i + 1 visits each unordered pair once and skips comparing a position
            // with itself. Four colours of 57 positions give 228 entries and 25,878 pairs.
            for (int j = i + 1; j < positions.Count; j++)
            {
                // Points are computed floats, so two within a hundredth of a unit count as the
                // same.
                bool samePoint = Vector2.Distance(positions[i].Point, positions[j].Point) < 0.01f;
                bool sameSquare = positions[i].Square == positions[j].Square;
                Assert.True(samePoint == sameSquare, $"{positions[i].Where} and {positions[j].Where}: same point {samePoint}, same square {sameSquare}");
            }
        }
    }

    [Fact]
    public void The_four_colour_board_numbers_its_loop_starts_and_safe_squares_as_the_rules_do()
    {
        LudoTopology topology = LudoTopology.Four;

        Assert.Equal(LudoBoard.LoopLength, topology.LoopLength);
        // Both sides are sorted first, so the test compares which squares are safe and not the
        // order they are listed in.
        Assert.Equal(topology.SafeLoopSquares.Order(), LudoBoard.SafeLoopSquares.Order());
        for (int colour = 0; colour < s_FourColours.Length; colour++)
        {
            string name = s_FourColours[colour];
            Assert.Equal(topology.StartOnLoop(colour), LudoBoard.StartOnLoop[name]);
            // Stops before the home column, where LoopSquareAt returns null and reading Value
            // would throw. For colour 1, position 5 is loop square 18, so Loop[18] must be the
            // sixth point of its path.
            for (int position = 0; position < topology.HomeColumnStart(colour); position++)
            {
                Assert.Equal(LudoBoard.Loop[topology.LoopSquareAt(colour, position)!.Value], LudoBoard.PathOf(name)[position]);
            }
        }
    }

    [Fact]
    public void The_six_colour_board_numbers_its_loop_starts_and_safe_squares_as_the_rules_do()
    {
        LudoTopology topology = LudoTopology.Six;

        Assert.Equal(topology.LoopLength, LudoSixBoard.Loop.Count);
        Assert.Equal(topology.SafeLoopSquares.Order(), LudoSixBoard.SafeLoopSquares.Order());
        for (int colour = 0; colour < LudoSixBoard.Colours.Count; colour++)
        {
            string name = LudoSixBoard.Colours[colour];
            Assert.Equal(colour, LudoSixBoard.SeatOf(name));
            Assert.Equal(topology.StartOnLoop(colour), LudoSixBoard.StartOnLoop[name]);
            IReadOnlyList<Vector2> path = LudoSixBoard.PathOf(name);
            for (int position = 0; position < topology.HomeColumnStart(colour); position++)
            {
                Assert.Equal(LudoSixBoard.Loop[topology.LoopSquareAt(colour, position)!.Value].Centre, path[position]);
            }

            // The column fills positions 53 to 55, so three points are taken after skipping 53.
            // Position 56, the home itself, is not part of HomeColumn.
            Assert.Equal(LudoSixBoard.HomeColumn(name).Select(s => s.Centre), path.Skip(topology.HomeColumnStart(colour)).Take(3));
        }

        Assert.Equal([LudoColors.Red, LudoColors.Blue, LudoColors.Orange, LudoColors.Green, LudoColors.Yellow, LudoColors.Purple], LudoSixBoard.Colours);
    }

    [Fact]
    public void On_the_six_colour_board_each_colour_keeps_to_its_arm_base_and_home()
    {
        // Y grows downwards in the drawing, so the bottom corner has the largest Y. The two checks
        // below also fix index 2 of BaseOutline as the outermost point of a base.
        Vector2[] outline = LudoSixBoard.Outline();
        Vector2 corner = new(LudoSixBoard.Width, LudoSixBoard.Height);
        Assert.All(outline, p => Assert.True(p.X > 0 && p.Y > 0 && p.X < corner.X && p.Y < corner.Y, $"{p} is off the drawing"));
        // Red's base is the bottom corner, green's the top one.
        Assert.Equal(outline.Max(p => p.Y), LudoSixBoard.BaseOutline(LudoColors.Red)[2].Y, 3);
        Assert.Equal(outline.Min(p => p.Y), LudoSixBoard.BaseOutline(LudoColors.Green)[2].Y, 3);

        // Loop and column squares of all colours together, so a base place is tested against other
        // colours' squares too.
        IEnumerable<BoardSquare> allSquares = LudoSixBoard.Loop.Concat(LudoSixBoard.Colours.SelectMany(LudoSixBoard.HomeColumn));
        foreach (string colour in LudoSixBoard.Colours)
        {
            IReadOnlyList<Vector2> path = LudoSixBoard.PathOf(colour);
            Vector2 arm = LudoSixBoard.ArmDirection(colour);
            Assert.All(path, p => Assert.True(Inside(outline, p), $"{colour}'s {p} is off the board"));

            // The home column runs straight down the middle of the colour's arm towards the centre.
            foreach (BoardSquare square in LudoSixBoard.HomeColumn(colour))
            {
                Vector2 fromCentre = square.Centre - LudoSixBoard.Centre;
                Assert.Equal(arm, square.Outward);
                // With an arm of length 1, the projection equals the full length only if the
                // square has no sideways offset and lies on the arm's side of the centre. An
                // offset of (3, 4) on arm (0, 1) projects to 4, not 5, and would fail.
                Assert.Equal(fromCentre.Length(), Vector2.Dot(fromCentre, arm), 3);
            }

            Assert.True(Inside(LudoSixBoard.HomeTriangle(colour), path[LudoTopology.LastPosition]), $"{colour}'s home is outside its triangle");

            // The four base places lie in the colour's corner, clear of every square and of each other.
            Vector2[] kite = LudoSixBoard.BaseOutline(colour);
            // Base places are numbered from 1 to 4, unlike pieces in the rules, which run from 0
            // to 3.
            var places = Enumerable.Range(1, 4).Select(serial => LudoSixBoard.BasePlace(colour, serial)).ToList();
            Assert.All(places, p => Assert.True(Inside(kite, p), $"{colour}'s base place {p} is outside its base"));
            Assert.All(places, p => Assert.All(allSquares, s => Assert.True(Vector2.Distance(s.Centre, p) > 1.2f, $"{colour}'s base place {p} is on a square")));
            // A place is at distance 0 from itself, so a count of 3 means that all three others
            // are at least one unit away.
            Assert.All(places, p => Assert.Equal(3, places.Count(q => Vector2.Distance(p, q) >= 1)));

            // The start square is one of the squares touching the base.
            Vector2 start = LudoSixBoard.Loop[LudoSixBoard.StartOnLoop[colour]].Centre;
            // Compares distances rather than square numbers, so the start may tie with another
            // square for nearest.
            float nearest = LudoSixBoard.Loop.Min(s => Vector2.Distance(s.Centre, LudoSixBoard.BaseCentre(colour)));
            Assert.Equal(nearest, Vector2.Distance(start, LudoSixBoard.BaseCentre(colour)), 3);
        }
    }

    /// <summary>
    /// Casts a ray from p towards larger X and flips the answer at each edge it crosses, so an odd
    /// count means inside. For the square from (0, 0) to (2, 2) and p (1, 1), only the right edge
    /// is crossed, giving true.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and begins at the last corner, which closes the polygon.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            // The first test is true only when the edge's ends lie on different sides of p's
            // height. That skips horizontal edges, so the division cannot be by zero, and a corner
            // level with p is not counted twice.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}

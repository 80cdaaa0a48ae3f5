/*
 * Checks the board topology and the rules built on it: first the numbers of the two real boards,
 * then that faulty boards and seatings are refused by the constructors. The refusal theory copies
 * the valid four-colour paths, introduces one named fault and matches words of the exception
 * message. Without the message check, a case could pass because some other rule refused the board
 * first.
 */
namespace QuorveMenu.Rules.Tests;

public class TopologyTests
{
    // Table, loop length, start spacing, first home column position, safe squares.
    public static TheoryData<string, int, int, int, int[]> Boards => new()
    {
        { "four", 52, 13, 51, [0, 8, 13, 21, 26, 34, 39, 47] },
        { "six", 54, 9, 53, [0, 5, 9, 14, 18, 23, 27, 32, 36, 41, 45, 50] },
    };

    /// <summary>
    /// Derives each expected square from the start spacing and wraps it at the loop length. On the
    /// four-colour board colour 1 starts on 13, reaches 18 at position 5 and leaves the loop from
    /// 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void Each_colour_walks_the_loop_from_its_start_and_turns_into_its_own_column(string table, int loop, int spacing, int homeColumn, int[] safe)
    {
        LudoTopology topology = Tables.Named(table).Topology;

        Assert.Equal(loop, topology.LoopLength);
        Assert.Equal(safe, topology.SafeLoopSquares.Order());
        for (int colour = 0; colour < topology.Colours; colour++)
        {
            Assert.Equal(colour * spacing, topology.StartOnLoop(colour));
            Assert.Equal(homeColumn, topology.HomeColumnStart(colour));
            Assert.Equal((colour * spacing + loop - 2) % loop, topology.LoopExit(colour));
            Assert.Equal((colour * spacing + 5) % loop, topology.LoopSquareAt(colour, 5));
            Assert.Null(topology.LoopSquareAt(colour, homeColumn));
            // The square just before a colour's start is the one loop square it does not walk: 12
            // for colour 1 of four, which turns off after 11.
            Assert.Null(topology.PositionOn(colour, (colour * spacing + loop - 1) % loop));
            Assert.False(topology.Captures(topology.SquareAt(colour, LudoTopology.LastPosition)));
        }
    }

    /// <summary>
    /// The constructor must work out the column start from the raw paths, since only the loop
    /// length, paths and safe squares are passed in.
    /// </summary>
    [Fact]
    public void The_same_board_built_from_its_paths_is_accepted()
    {
        LudoTopology four = LudoTopology.Four;
        var paths = Enumerable.Range(0, four.Colours).Select(c => four.PathOf(c)).ToArray();

        var copy = new LudoTopology(four.LoopLength, paths, four.SafeLoopSquares);

        Assert.Equal(four.PathOf(3), copy.PathOf(3));
        Assert.Equal(51, copy.HomeColumnStart(2));
    }

    // The fault, and words of the refusal that name it.
    public static TheoryData<string, string> Breaks => new()
    {
        { "a square twice", "same square twice" },
        { "56 positions", "56 path positions" },
        { "58 positions", "58 path positions" },
        { "skips a loop square", "leaves the loop's order" },
        { "walks the loop backwards", "leaves the loop's order" },
        { "back on the loop after its column", "comes back to the loop" },
        { "never leaves the loop", "never leaves the loop" },
        { "a column square of another colour", "belongs to one colour" },
        { "loop squares only one colour walks", "the loop is shared" },
        { "two colours on one start", "start on the same square" },
        { "a negative square", "below 0" },
        { "a safe square off the loop", "is not on the loop" },
        { "one colour", "at least two colours" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_board_is_refused_when_built(string fault, string refusal)
    {
        LudoTopology four = LudoTopology.Four;
        // ToArray gives each case its own arrays, so the edits below cannot reach the shared
        // board.
        int[][] paths = [.. Enumerable.Range(0, four.Colours).Select(c => four.PathOf(c).ToArray())];
        int[] safe = [.. four.SafeLoopSquares];
        int loop = four.LoopLength;
        // The same array as paths[1], so writing to an element changes the board. Cases that need
        // another length or a new sequence must assign paths[1] instead.
        int[] blue = paths[1];
        switch (fault)
        {
            case "a square twice":
                blue[30] = blue[29];
                break;
            case "56 positions":
                paths[1] = blue[..^1];
                break;
            case "58 positions":
                paths[1] = [.. blue, 500];
                break;
            case "skips a loop square":
                // Still 57 distinct squares: the loop part jumps one square and the path ends one column square later.
                paths[1] = [.. blue[..20], .. blue[21..51], 400, .. blue[51..]];
                break;
            case "walks the loop backwards":
                // Counts down from the start on 13 through 0 to 51 and on to 15. These are 51
                // distinct loop squares, so the direction is what is wrong.
                paths[1] = [.. Enumerable.Range(0, 51).Select(i => (13 - i + loop) % loop), .. blue[51..]];
                break;
            // Swapping the last loop square with the second column square puts a loop square at
            // position 52, after two column squares.
            case "back on the loop after its column":
                (blue[52], blue[50]) = (blue[50], blue[52]);
                break;
            case "never leaves the loop":
                loop = 60;
                // The loop of 60 is longer than the 57 positions, and starts 15 apart keep each
                // path on it to the end.
                paths = [.. paths.Select((p, c) => Enumerable.Range(0, 57).Select(i => ((c * 15) + i) % loop).ToArray())];
                break;
            case "a column square of another colour":
                blue[53] = paths[2][53];
                break;
            case "loop squares only one colour walks":
                // Two colours half a loop of 60 apart, each walking 51 squares: 9 squares are one colour's alone.
                loop = 60;
                // Squares 21 to 29 are walked by the first colour alone and 51 to 59 by the second
                // alone. The columns, 151 to 156 and 161 to 166, do not overlap, so that rule is
                // not what fails.
                paths = [.. new[] { 0, 1 }.Select(c => Enumerable.Range(0, 57).Select(i => i < 51 ? ((c * 30) + i) % loop : 100 + (c * 10) + i).ToArray())];
                safe = [0];
                break;
            case "two colours on one start":
                // Takes over the whole loop part of colour 2 but keeps its own column, so the
                // shared start is the fault and the columns remain separate.
                paths[1] = paths[2][..51].Concat(blue[51..]).ToArray();
                break;
            case "a negative square":
                blue[56] = -1;
                break;
            case "a safe square off the loop":
                // Loop squares run from 0 to loop - 1, so the length itself is the first number
                // off the loop.
                safe = [.. safe, loop];
                break;
            default:
                paths = paths[..1];
                break;
        }

        ArgumentException refused = Assert.Throws<ArgumentException>(() => new LudoTopology(loop, paths, safe));
        Assert.Contains(refusal, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 50 squares cannot be split evenly among 4 colours, and one colour is below the minimum of
    /// two. A loop of 70 divides by 2, but walking all of it except one square takes 69 positions
    /// and a path has 57.
    /// </summary>
    [Theory]
    [InlineData(4, 50)]
    [InlineData(1, 52)]
    [InlineData(2, 70)]
    public void An_even_board_that_cannot_be_made_is_refused(int colours, int loop) =>
        Assert.Throws<ArgumentException>(() => LudoTopology.Evenly(colours, loop, [0]));

    /// <summary>
    /// Seat 4 is past the four colours 0 to 3, the pair 2, 0 is out of turn order, and a single
    /// seat is too few.
    /// </summary>
    [Fact]
    public void A_table_seats_distinct_colours_of_its_board_in_turn_order()
    {
        Assert.Throws<ArgumentException>(() => new LudoRules(LudoTopology.Four, [0, 4], true, true));
        Assert.Throws<ArgumentException>(() => new LudoRules(LudoTopology.Four, [2, 0], true, true));
        Assert.Throws<ArgumentException>(() => new LudoRules(LudoTopology.Six, [3], false, false));
        Assert.Equal([0, 2], LudoRules.TwoSeats.Seats);
        // Two seats play on the same four-colour board object, using the opposite colours 0 and 2.
        Assert.Same(LudoTopology.Four, LudoRules.TwoSeats.Topology);
    }
}

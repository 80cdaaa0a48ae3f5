using System.Globalization;

namespace Brakkon.Tests;

/// <summary>
/// Which of the room's rolls draws a match's colours, fed the rolls as the room orders and stamps them:
/// the master's first, or the other player's once the master has let a call go unanswered; none after.
/// </summary>
public class ColorDrawTests
{
    private const double T0 = 1000;

    public static TheoryData<int, Color> Faces => new()
    {
        { 1, Color.White },
        { 2, Color.White },
        { 3, Color.White },
        { 4, Color.Black },
        { 5, Color.Black },
        { 6, Color.Black },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_master_s_first_roll_gives_the_master_white_for_one_to_three_and_black_for_four_to_six(int value, Color master)
    {
        var draw = new ColorDraw();

        Assert.True(draw.Roll(value, new MatchSender(IsLocal: false, IsMaster: true), T0).IsTaken);

        Assert.Equal(master, draw.MasterColor);
        Assert.Equal(T0, draw.DrawnAt);
    }

    public static TheoryData<string, string, int, Color> Rolls => new()
    {
        // case; the rolls in the room's order as roller, face and seconds after T0 (M the master, O the
        // other player, X a player no longer here); which roll draws (-1: none); the master's colour
        { "the master's first roll", "M2@0", 0, Color.White },
        { "a second roll of the master changes nothing", "M5@0 M1@1 M2@2", 0, Color.Black },
        { "the other player's roll before the master's only calls", "O1@0 M6@1", 1, Color.Black },
        { "the master answers the call just in time", "O1@0 M6@4.9 O2@5", 1, Color.Black },
        { "an unanswered call lets the other player's roll five seconds on draw", "O1@0 O4@5", 1, Color.Black },
        { "the other player's roll too soon after the call draws nothing", "O6@0 O5@4.99 O2@5.5", 2, Color.White },
        { "the five seconds run from the call, not from the last roll", "O6@0 O5@3 O3@5", 2, Color.White },
        { "the other player's roll after the master's draw changes nothing", "M3@0 O6@10", 0, Color.White },
        { "a roll of a player no longer here neither draws nor calls", "X2@0 O3@5 M5@6", 2, Color.Black },
        { "a face no die shows draws nothing", "M0@0 M7@1 M4@2", 2, Color.Black },
        { "a call alone draws nothing", "O2@0", -1, Color.None },
        { "no roll at all", "", -1, Color.None },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void One_roll_at_most_draws_the_colours(string what, string rolls, int drawing, Color master)
    {
        var draw = new ColorDraw();
        (char Who, int Value, double At)[] sequence = [.. rolls.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse)];

        bool[] taken = [.. sequence.Select(r => draw.Roll(r.Value, Roller(r.Who), T0 + r.At).IsTaken)];

        Assert.True(Array.IndexOf(taken, true) == drawing && taken.Count(t => t) == (drawing < 0 ? 0 : 1), $"{what}: taken {string.Join(",", taken)}");
        Assert.Equal(master, draw.MasterColor);
        Assert.Equal(drawing >= 0, draw.Drawn);
        Assert.Equal(drawing >= 0 ? T0 + sequence[drawing].At : 0, draw.DrawnAt);
        int call = Array.FindIndex(sequence, r => r.Who == 'O');
        Assert.Equal(call >= 0 && (drawing < 0 || call < drawing) ? T0 + sequence[call].At : null, draw.CalledAt);
    }

    private static (char Who, int Value, double At) Parse(string roll)
    {
        string[] parts = roll[1..].Split('@');
        return (roll[0], int.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static MatchSender? Roller(char who) => who switch
    {
        'M' => new MatchSender(IsLocal: true, IsMaster: true),
        'O' => new MatchSender(IsLocal: false, IsMaster: false),
        _ => null,
    };
}

using Brakkon;

namespace Quorve.Game.Tests.Chess;

public sealed class SavedGameLineTests
{
    private static readonly string s_Home = Path.Combine(Path.GetTempPath(), "home", "ann");

    public static TheoryData<string, string?, string> Lines => new()
    {
        // A short path under the home folder: whole, the home as "~".
        { Path.Combine(s_Home, "q", "games", "20261224-1200-ANN-vs-BOB.pgn"), s_Home, "Saved to ~" + Sep(Path.Combine("q", "games", "20261224-1200-ANN-vs-BOB.pgn")) },
        // Outside the home folder it stays as it is.
        { Path.Combine("/srv", "games", "a.pgn"), s_Home, "Saved to " + Path.Combine("/srv", "games", "a.pgn") },
        // A folder that only begins with the home's name is not under it.
        { s_Home + "ie" + Sep(Path.Combine("games", "a.pgn")), s_Home, "Saved to " + s_Home + "ie" + Sep(Path.Combine("games", "a.pgn")) },
        // Too long for the line, even with "~": the folder and the file.
        {
            Path.Combine(s_Home, ".config", "Quorve", "games", "20261224-155747-ALEXANDERS-vs-BORISLAVUS.pgn"), s_Home,
            "Saved to …" + Sep(Path.Combine("games", "20261224-155747-ALEXANDERS-vs-BORISLAVUS.pgn"))
        },
        { Path.Combine("/very", "long", "folder", "names", "that", "go", "on", "games", "20261224-155747-ANN-vs-BOB.pgn"), null, "Saved to …" + Sep(Path.Combine("games", "20261224-155747-ANN-vs-BOB.pgn")) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_line_names_the_file_and_fits_the_board(string path, string? home, string expected)
    {
        string line = SavedGameLine.For(path, home);
        Assert.Equal(expected, line);
        Assert.True(line.Length <= SavedGameLine.MaxLength, $"{line.Length} characters");
    }

    private static string Sep(string rest) => Path.DirectorySeparatorChar + rest;
}

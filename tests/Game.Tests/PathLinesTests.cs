using Mervane;

namespace Quorve.Game.Tests;

public class PathLinesTests
{
    public static TheoryData<string, int, int, string[]> Cases => new()
    {
        { "/home/kim/settings.json", 30, 3, ["/home/kim/settings.json"] },
        // Breaks after separators, never inside a folder name that fits.
        { "/home/kim/.config/Quorve/settings.unreadable-20250101-120000.json", 30, 3, ["/home/kim/.config/Quorve/", "settings.unreadable-20250101-1", "20000.json"] },
        { @"C:\Users\kim\AppData\Roaming\Quorve\settings.json", 20, 3, [@"C:\Users\kim\", @"AppData\Roaming\", @"Quorve\settings.json"] },
        // Too long for the lines there are: the end, with the file name, stays.
        { "/a/bb/ccc/dddd/eeeee/ffffff/name.json", 10, 2, ["…ffffff/", "name.json"] },
        // A folder name longer than a line is cut inside; an elided full line gives up its first character.
        { "/aaaaaaaaaaaaaaaaaaaa/b.json", 10, 2, ["…aaaaaaaaa", "/b.json"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_breaks_after_its_separators_and_keeps_its_end(string path, int length, int lines, string[] expected)
    {
        IReadOnlyList<string> broken = PathLines.Break(path, length, lines);

        Assert.Equal(expected, broken);
        Assert.All(broken, line => Assert.InRange(line.Length, 1, length));
    }

    [Fact]
    public void Lines_that_fit_join_back_into_the_path()
    {
        const string path = "/tmp/a much longer folder name/with several/levels of nesting inside it/settings.unreadable-20261224-044352.json";

        Assert.Equal(path, string.Concat(PathLines.Break(path, 46, 3)));
    }
}

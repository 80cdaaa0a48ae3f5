using System.Globalization;
using System.Numerics;
using Quorve.Game.Assets;
using QuorveMenu;

namespace Quorve.App.Tests;

public sealed class ComputerSeatWindowTests : IDisposable
{
    private const string RolledLine = "Rolled on dice: ";

    // The computer's picture: the glow of its eyes and of its badge's rim.
    private static readonly (byte R, byte G, byte B) s_Glow = (0x4F, 0xE3, 0xF0);

    private readonly TwoHomes m_Homes = new("computers");

    public void Dispose() => m_Homes.Dispose();

    private static Vector2 OnScreen(Vector2 cell) => (cell * LudoArt.Cell) + new Vector2(0, 190);

    private static string At(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");

    [Fact]
    public void Two_copies_at_a_short_public_table_accept_computer_players_and_the_masters_copy_plays_them()
    {
        string[] taps = [.. Enumerable.Range(1, 4).Select(serial => At(OnScreen(LudoBoard.BasePlace(LudoColors.Red, serial))))];
        string[] turn(string who) => [$"{who} click 213 815", "wait 0.3", .. taps.Select(t => $"{who} click {t}")];
        // The copies run until every step has had its time, the waits to the end of each repeat included.
        string[] steps =
        [
            "a click 270 502", "a type ANNA", "a click 270 597",
            "b click 270 502", "b type BORIS", "b click 270 597",
            "wait 4",
            // Both choose four seats and play at a public table; ANNA's is the table BORIS finds.
            "a click 270 228", "wait 1", "a click 270 286", "wait 3", "b click 270 228", "wait 1", "b click 270 286",
            // The table waits 30 s for a newcomer, then offers computer players; both accept.
            "repeat 70 1 computer players offered", "wait 1", "end",
            "wait 1", "a key F12",
            "repeat 20 1 computer players sit in 2 seats", "a click 270 664", "b click 270 664", "wait 1", "end",
            "repeat 60 2 " + RolledLine, .. turn("a"), .. turn("b"), "end",
            "repeat 30 1 playing computer seat ", "wait 1", "end",
            "wait 3",
            "a key F12", "b key F12",
            "wait 1",
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 200, steps, TimeSpan.FromSeconds(320), "http://127.0.0.1:" + TwoApps.FreePort(), starterHome: null,
            new Dictionary<string, string> { ["Lobby:RegroupSeconds"] = "0" });

        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        string[] logA = File.ReadAllLines(Path.Combine(m_Homes.A, "quorve.log"));
        string[] logB = File.ReadAllLines(Path.Combine(m_Homes.B, "quorve.log"));
        foreach ((string[] log, string who) in new[] { (logA, "ANNA"), (logB, "BORIS") })
        {
            Assert.True(log.Any(l => l.Contains("computer players sit in 2 seats", StringComparison.Ordinal)), $"{who} took no computer seats:\n{string.Join('\n', log)}");
            Assert.True(log.Any(l => l.Contains(" sits as Computer 2", StringComparison.Ordinal)), $"{who}'s table seated no computers:\n{string.Join('\n', log)}");
            Assert.True(log.Any(l => l.Contains(RolledLine, StringComparison.Ordinal)), $"{who} never rolled:\n{string.Join('\n', log)}");
            Assert.DoesNotContain(log, l => l.Contains("ignored", StringComparison.Ordinal));
        }

        // ANNA made the table, so her copy is the master's and plays the computer seats; BORIS's plays none
        // while ANNA's copy runs. ANNA's copy quits first, and a window closed mid-game is a drop: BORIS's
        // copy, the master then, plays them from there on.
        Assert.Contains(logA, l => l.Contains("playing computer seat ", StringComparison.Ordinal));
        Assert.DoesNotContain(logB.TakeWhile(l => !l.Contains("this phone plays the computer seats now", StringComparison.Ordinal)), l => l.Contains("playing computer seat ", StringComparison.Ordinal));

        // ANNA's pictures: the offer in the waiting room, then the table. At the table the computer seats are
        // the two after BORIS's, on the right, and show the computer's picture and badge; BORIS's does not.
        string[] shots = [.. Directory.GetFiles(m_Homes.A, "quorve-*.png").Order(StringComparer.Ordinal)];
        Assert.Equal(2, shots.Length);
        PngImage table = PngImage.Read(shots[1]);
        Assert.Equal((540, 960), (table.Width, table.Height));
        Assert.True(Glows(table, 270, 60, 540, 180), "no computer picture in the top right seat");
        Assert.True(Glows(table, 270, 740, 540, 860), "no computer picture in the bottom right seat");
        Assert.False(Glows(table, 0, 60, 270, 180), "a computer picture in BORIS's seat");
        Assert.Single(Directory.GetFiles(m_Homes.B, "quorve-*.png"));
    }

    private static bool Glows(PngImage image, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = image[x, y];
                if (Math.Abs(r - s_Glow.R) < 12 && Math.Abs(g - s_Glow.G) < 12 && Math.Abs(b - s_Glow.B) < 12)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

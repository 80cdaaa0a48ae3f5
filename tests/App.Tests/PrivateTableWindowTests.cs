using System.Globalization;
using System.Numerics;
using Quorve.Game.Assets;
using QuorveMenu;

namespace Quorve.App.Tests;

public sealed class PrivateTableWindowTests : IDisposable
{
    private const string RolledLine = TableWindow.RolledLine;
    private const string Greeting = "hi from ANNA";

    private readonly TwoHomes m_Homes = new("table");

    public void Dispose() => m_Homes.Dispose();

    [Fact]
    public void Two_copies_meet_at_a_private_table_of_two_show_the_same_moves_in_the_same_order_and_the_same_table_chat()
    {
        string table = "DUO" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        string[] steps =
        [
            .. TableWindow.MeetAtPrivateTable(table),
            $"repeat 36 3 {RolledLine}", .. TableWindow.Turn("a"), .. TableWindow.Turn("b"), "end",
            // Every roll shown and every move landed on both boards before the pictures.
            "wait 4",
            "a key F12", "b key F12",
            "wait 1",
            // Then ANNA says something at the table, through its chat strip under the board.
            "a click 160 922", $"a type {Greeting}", "a click 358 922",
            "wait 2",
            // BORIS goes back to the menu: ANNA, the last seated, wins, and her result says whether the dice checked out.
            "b click 67 30",
            "wait 4",
            "a key F12",
            "wait 1",
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 100, steps, TimeSpan.FromSeconds(220));

        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        string[] logA = File.ReadAllLines(Path.Combine(m_Homes.A, "quorve.log"));
        string[] logB = File.ReadAllLines(Path.Combine(m_Homes.B, "quorve.log"));
        foreach ((string[] log, string who) in new[] { (logA, "A"), (logB, "B") })
        {
            Assert.True(log.Any(l => l.Contains("Load ludo 2p scene here", StringComparison.Ordinal) || l.Contains("Starting match..", StringComparison.Ordinal)), $"{who} never reached the table:\n{string.Join('\n', log)}");
            Assert.True(log.Any(l => l.Contains(RolledLine, StringComparison.Ordinal)), $"{who} never rolled:\n{string.Join('\n', log)}");
            Assert.True(log.Any(l => l.EndsWith(" message received: " + Greeting, StringComparison.Ordinal)), $"{who} never showed ANNA's message:\n{string.Join('\n', log)}");
        }

        // Each copy moves its own pieces as red and replays the other's as green: hop for hop, the
        // same moves in the same order on both, the colours swapped.
        IReadOnlyList<(bool Own, int Hops)> movesA = TableWindow.Moves(logA);
        IReadOnlyList<(bool Own, int Hops)> movesB = TableWindow.Moves(logB);
        Assert.Contains(movesA, m => m.Own);
        Assert.Contains(movesA, m => !m.Own);
        Assert.Equal(movesA, [.. movesB.Select(m => (!m.Own, m.Hops))]);

        // The pictures were taken at the table, with the board at rest on each, and of ANNA's result.
        foreach ((string home, int pictures) in new[] { (m_Homes.A, 2), (m_Homes.B, 1) })
        {
            string[] shots = Directory.GetFiles(home, "quorve-*.png");
            Assert.Equal(pictures, shots.Length);
            Assert.All(shots, shot => Assert.Equal((540, 960), (PngImage.Read(shot).Width, PngImage.Read(shot).Height)));
        }

        Assert.True(logA.Any(l => l.Contains("You won!", StringComparison.Ordinal)), "ANNA did not win when BORIS left:\n" + string.Join('\n', logA));
        Assert.True(logA.Any(l => l.Contains("Dice checked: all ", StringComparison.Ordinal) && l.EndsWith(" rolls match the table's seed.", StringComparison.Ordinal)), "ANNA's dice were not checked:\n" + string.Join('\n', logA));
    }
}

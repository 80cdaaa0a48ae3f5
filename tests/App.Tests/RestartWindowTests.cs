using System.Globalization;

namespace Quorve.App.Tests;

/// <summary>
/// Two copies play at a private table of two; one is killed mid-game, started again on the same home,
/// and offered its game on the menu: "Return to your game" takes it back, and both copies show the same
/// moves, those before the crash and those after.
/// </summary>
public sealed class RestartWindowTests : IDisposable
{
    private const string RolledLine = TableWindow.RolledLine;
    private const string TakenBackLine = "taken back after a restart";

    private readonly TwoHomes m_Homes = new("restart");

    public void Dispose() => m_Homes.Dispose();

    [Fact]
    public void A_copy_killed_mid_game_and_started_again_returns_to_the_game_and_both_show_the_same_moves()
    {
        string table = "BACK" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        string[] steps =
        [
            .. TableWindow.MeetAtPrivateTable(table),
            $"repeat 30 2 {RolledLine}", .. TableWindow.Turn("a"), .. TableWindow.Turn("b"), "end",
            "wait 2",
            // BORIS's copy dies; started again, its name screen has the name, and its menu offers the game.
            "b crash",
            "wait 2",
            "b start",
            "wait 5",
            "b click 270 597",
            "wait 3",
            "b key F12",
            "wait 1",
            // "Return to your game", in the middle of the offer's card.
            "b click 270 536",
            "wait 6",
            $"b repeat 30 1 {TakenBackLine}", "wait 1", "end",
            $"repeat 40 5 {RolledLine}", .. TableWindow.Turn("a"), .. TableWindow.Turn("b"), "end",
            "wait 3",
            "b key F12",
            "wait 1",
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 130, steps, TimeSpan.FromSeconds(260));

        Assert.Contains("b crash exit code: 137", output, StringComparison.Ordinal);
        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        string[] logA = File.ReadAllLines(Path.Combine(m_Homes.A, "quorve.log"));
        string[] logB = File.ReadAllLines(Path.Combine(m_Homes.B, "quorve.log"));
        int restarted = Array.FindLastIndex(logB, l => l.Contains("taking the game in room ", StringComparison.Ordinal));
        Assert.True(restarted >= 0, "BORIS never asked for the game back:\n" + string.Join('\n', logB));
        string[] again = logB[restarted..];
        Assert.True(again.Any(l => l.Contains(TakenBackLine, StringComparison.Ordinal)), "BORIS's game was not taken back:\n" + string.Join('\n', again));
        Assert.True(logA.Any(l => l.Contains("is back in its seat", StringComparison.Ordinal)), "ANNA never saw BORIS back:\n" + string.Join('\n', logA));

        // BORIS's second copy rebuilt the game from its start: every move ANNA's copy showed, in order, the
        // colours swapped; the last of either may have been on its way when a copy quit.
        List<(bool Own, int Hops)> movesA = TableWindow.Moves(logA);
        List<(bool Own, int Hops)> movesB = [.. TableWindow.Moves(again).Select(m => (!m.Own, m.Hops))];
        int common = Math.Min(movesA.Count, movesB.Count) - 1;
        Assert.True(common >= 4, $"too few moves to compare: {movesA.Count} and {movesB.Count}");
        Assert.Equal(movesA[..common], movesB[..common]);

        // Moves were played after the return, BORIS's own among them.
        int back = Array.FindIndex(logA, l => l.Contains("is back in its seat", StringComparison.Ordinal));
        Assert.Contains(TableWindow.Moves(logA[back..]), m => !m.Own);
        Assert.Equal(2, Directory.GetFiles(m_Homes.B, "quorve-*.png").Length);
    }
}

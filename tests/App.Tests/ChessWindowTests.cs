namespace Quorve.App.Tests;

public sealed class ChessWindowTests : IDisposable
{
    private readonly TwoHomes m_Homes = new("chess");

    public void Dispose() => m_Homes.Dispose();

    [Fact]
    public void Two_copies_find_each_other_through_the_chess_button_and_a_dragged_move_reaches_the_other()
    {
        // Each window shows its own colour at the bottom. The same drag, from the fifth column of the
        // second row from the bottom two rows up, is White's e2-e4 and Black's d7-d5: whichever copy
        // is White moves first, and the other's drag counts once that move has reached it.
        const string KingsPawn = "300 522 300 402";
        string[] steps =
        [
            "a click 270 502", "a type ANNA", "a click 270 597",
            "b click 270 502", "b type BORIS", "b click 270 597",
            "wait 4",
            // Each presses the chess button twice: a press that a busy frame loses would leave that copy in
            // the menu, and a second press lands on the waiting room's shade, which takes it harmlessly.
            "a click 421 510", "wait 1", "a click 421 510", "wait 1", "b click 421 510", "wait 1", "b click 421 510",
            "wait 13",
            $"a drag {KingsPawn}", $"b drag {KingsPawn}",
            "wait 2",
            $"a drag {KingsPawn}", $"b drag {KingsPawn}",
            "wait 3",
            "a key F12", "b key F12",
            "wait 1",
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 60, steps, TimeSpan.FromSeconds(160));

        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        foreach (string home in new[] { m_Homes.A, m_Homes.B })
        {
            string log = File.ReadAllText(Path.Combine(home, "quorve.log"));
            Assert.True(log.Contains("Load chess scene here", StringComparison.Ordinal) || log.Contains("Starting match..", StringComparison.Ordinal), "never reached the board:\n" + log);
            Assert.True(log.Contains("Move e2e4 by White", StringComparison.Ordinal), "White's move is missing:\n" + log);
            Assert.True(log.Contains("Move d7d5 by Black", StringComparison.Ordinal), "Black's move is missing:\n" + log);
            string shot = Assert.Single(Directory.GetFiles(home, "quorve-*.png"));
            Assert.True(new FileInfo(shot).Length > 10_000, "the picture of the board is empty");
        }
    }
}

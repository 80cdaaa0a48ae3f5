/*
 * Has one copy take the name NINA and join the lobby, then has a second copy with another home
 * pick the same name. Both logs are read after TwoApps.Run has seen the copies quit: only the
 * second may hold the refusal, and only the first the joining.
 */
namespace Quorve.App.Tests;

/// <summary>Two copies with homes of their own are two installations: the second cannot take the first one's name.</summary>
public sealed class NameHoldWindowTests : IDisposable
{
    private readonly TwoHomes m_Homes = new("name");

    public void Dispose() => m_Homes.Dispose();

    [Fact]
    public void The_second_copy_that_picks_the_first_ones_name_is_told_on_the_name_screen()
    {
        // The wait after NINA's first confirmation settles who is first: A must hold the name
        // before B asks for it.
        string[] steps =
        [
            "a click 270 502", "a type NINA", "a click 270 597",
            "wait 5",
            "b click 270 502", "b type NINA", "b click 270 597",
            "wait 4",
            "b key F12",
            "wait 1",
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 24, steps, TimeSpan.FromSeconds(150));

        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        string logA = File.ReadAllText(Path.Combine(m_Homes.A, "quorve.log"));
        string logB = File.ReadAllText(Path.Combine(m_Homes.B, "quorve.log"));
        Assert.True(logA.Contains("Joined a lobby...", StringComparison.Ordinal), "the first copy never joined the lobby:\n" + logA);
        Assert.True(logB.Contains("the service refused the name NINA: another player holds it", StringComparison.Ordinal), "the second copy was not refused:\n" + logB);
        Assert.DoesNotContain("Joined a lobby...", logB, StringComparison.Ordinal);
        Assert.DoesNotContain("refused the name", logA, StringComparison.Ordinal);
        // F12 was pressed after the refusal, so one picture in B's home shows that copy was still
        // running and taking keys.
        Assert.Single(Directory.GetFiles(m_Homes.B, "quorve-*.png"));
    }
}

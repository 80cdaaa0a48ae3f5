/*
 * Plays a lobby chat between two real copies of the app and judges it by the log each leaves in
 * its own home. TwoApps.Run starts both, sends the clicks and typing in order and returns only
 * once both have quit, so the logs are read when nothing writes to them any more.
 */
namespace Quorve.App.Tests;

public sealed class LobbyChatWindowTests : IDisposable
{
    private readonly TwoHomes m_Homes = new("chat");

    public void Dispose() => m_Homes.Dispose();

    [Fact]
    public void Two_copies_of_the_app_meet_in_the_lobby_chat_through_the_service_the_first_one_started()
    {
        // BORIS speaks before ANNA. The last wait leaves time for her line to reach both logs
        // before the copies quit.
        string[] steps =
        [
            "a click 270 502", "a type ANNA", "a click 270 597",
            "b click 270 502", "b type BORIS", "b click 270 597",
            // The chat subscribes three seconds after the name; then each says hello in the lobby chat.
            "wait 5",
            "b click 215 852", "b type hi anna", "b click 449 852",
            "wait 1",
            "a click 215 852", "a type hello boris", "a click 449 852",
            "wait 3",
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 30, steps, TimeSpan.FromSeconds(150));

        // TwoApps.Run returns -1 for both codes when its script never printed them, so a
        // broken-off script fails here too.
        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        string logA = File.ReadAllText(Path.Combine(m_Homes.A, "quorve.log"));
        string logB = File.ReadAllText(Path.Combine(m_Homes.B, "quorve.log"));
        // TwoApps starts B only after A's window is up and four more seconds have passed, so A is
        // the one to start the service.
        Assert.Contains("started the local room service", logA, StringComparison.Ordinal);
        Assert.DoesNotContain("started the local room service", logB, StringComparison.Ordinal);
        // Each copy heard the other, under the name the service stamped, and its own line too.
        foreach ((string log, string who) in new[] { (logA, "A"), (logB, "B") })
        {
            Assert.True(log.Contains("BORIS sent : hi anna", StringComparison.Ordinal), $"{who} did not get BORIS's line:\n{log}");
            Assert.True(log.Contains("ANNA sent : hello boris", StringComparison.Ordinal), $"{who} did not get ANNA's line:\n{log}");
            Assert.True(log.Contains("Joined a lobby...", StringComparison.Ordinal), $"{who} never joined the lobby:\n{log}");
        }
    }
}

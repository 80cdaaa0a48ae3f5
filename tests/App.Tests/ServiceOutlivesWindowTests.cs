using System.Globalization;

namespace Quorve.App.Tests;

/// <summary>The room service a copy of the app started goes on serving the others after that copy is killed.</summary>
public sealed class ServiceOutlivesWindowTests : IDisposable
{
    private readonly TwoHomes m_Homes = new("outlive");
    private readonly string m_StarterHome = Path.Combine(Path.GetTempPath(), "quorve-outlive-starter-" + Guid.NewGuid().ToString("N"));

    public ServiceOutlivesWindowTests() => Directory.CreateDirectory(m_StarterHome);

    public void Dispose()
    {
        m_Homes.Dispose();
        Directory.Delete(m_StarterHome, recursive: true);
    }

    [Fact]
    public async Task Two_copies_meet_at_a_private_table_on_the_service_a_killed_copy_started_and_it_still_answers_after_them()
    {
        string address = "http://127.0.0.1:" + TwoApps.FreePort();
        string table = "KEPT" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        string[] steps =
        [
            .. TableWindow.MeetAtPrivateTable(table),
        ];

        (int exitA, int exitB, string output) = TwoApps.Run(m_Homes.A, m_Homes.B, quitAfter: 55, steps, TimeSpan.FromSeconds(150), address, m_StarterHome);

        string starterLog = File.ReadAllText(Path.Combine(m_StarterHome, "quorve.log"));
        Assert.Contains($"started the local room service at {address}", starterLog, StringComparison.Ordinal);
        // 128 + 9: the starter died of SIGKILL, with no chance to stop anything.
        Assert.Contains("starter exit code: 137", output, StringComparison.Ordinal);
        Assert.True(exitA == 0 && exitB == 0, $"exit codes {exitA} {exitB}:\n{output}");
        foreach (string home in new[] { m_Homes.A, m_Homes.B })
        {
            string log = File.ReadAllText(Path.Combine(home, "quorve.log"));
            Assert.Contains($"using the room service at {address}", log, StringComparison.Ordinal);
            Assert.DoesNotContain("started the local room service", log, StringComparison.Ordinal);
            Assert.True(log.Contains("Load ludo 2p scene here", StringComparison.Ordinal) || log.Contains("Starting match..", StringComparison.Ordinal), $"{home} never reached the table:\n{log}");
        }

        // Every window is gone now, and the service they played on still answers; its log is in the home of the copy that started it.
        Assert.Equal(AddressUse.OurService, await LocalService.Probe(new Uri(address), CancellationToken.None));
        string serviceLog = File.ReadAllText(Path.Combine(m_StarterHome, ServiceProcess.LogFileName));
        Assert.Contains($"serving at {address}", serviceLog, StringComparison.Ordinal);
    }
}

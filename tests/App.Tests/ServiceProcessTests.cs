/*
 * Runs the room service as a separate process and follows it from start to its own stop. Each test
 * has a free port and homes of its own; LocalService.EnsureAsync starts or finds the service
 * there, and Probe tells whether it still answers. The in-memory logs hold what the starting side
 * said, while ServiceLog reads the file the process writes in its home. What happens in the other
 * process at its own pace is polled for with Until.
 */
using System.Diagnostics;
using System.Globalization;
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.App.Tests;

/// <summary>The local room service as a process of its own: started by the app's probe, shared, and stopping itself when idle.</summary>
public sealed class ServiceProcessTests : IDisposable
{
    /// <summary>
    /// The limit for each Until wait. It must stay well above the idle times used here, 6 and 12
    /// seconds.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(60);

    private readonly TwoHomes m_Homes = new("service");
    private readonly string m_Address = "http://127.0.0.1:" + TwoApps.FreePort();

    public void Dispose() => m_Homes.Dispose();

    [Fact]
    public async Task Copies_starting_at_once_share_one_service_process_and_the_one_that_lost_the_port_ends_by_itself()
    {
        var logA = Log.InMemory();
        var logB = Log.InMemory();

        // WhenAll keeps the order of its arguments, so outcomes[0] is home A's, whichever call
        // finished first.
        LocalServiceOutcome[] outcomes = await Task.WhenAll(
            LocalService.EnsureAsync(m_Address, Program(m_Homes.A, idleMinutes: 0.2), logA, CancellationToken.None),
            LocalService.EnsureAsync(m_Address, Program(m_Homes.B, idleMinutes: 0.2), logB, CancellationToken.None));

        // Either copy may win the port, so the outcomes are sorted before comparing.
        Assert.Equal([LocalServiceOutcome.Started, LocalServiceOutcome.Using], outcomes.Order());
        Assert.Equal(AddressUse.OurService, await LocalService.Probe(new Uri(m_Address), CancellationToken.None));
        (string winner, string loser) = outcomes[0] == LocalServiceOutcome.Started ? (m_Homes.A, m_Homes.B) : (m_Homes.B, m_Homes.A);
        Assert.Contains("serving at http://127.0.0.1:", ServiceLog(winner), StringComparison.Ordinal);
        // Both probes found the port free, so the other copy started a process too: it found the port taken and ended.
        await Until(() => ServiceLog(loser).Contains("the room service did not start", StringComparison.Ordinal), "the second process never gave up:\n" + ServiceLog(loser));
        Assert.DoesNotContain("serving at", ServiceLog(loser), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_service_serves_while_a_client_is_connected_and_stops_itself_once_none_is_for_its_idle_time()
    {
        // 0.1 minutes is 6 seconds, so the client below is held for 0.25 minutes, or 15 seconds.
        // The stop message checked at the end repeats this number.
        const double idleMinutes = 0.1;
        var log = Log.InMemory();
        Assert.Equal(LocalServiceOutcome.Started, await LocalService.EnsureAsync(m_Address, Program(m_Homes.A, idleMinutes), log, CancellationToken.None));
        if (OperatingSystem.IsLinux())
        {
            // It leads a session of its own: no signal to the starting copy's group or terminal reaches it.
            int service = int.Parse(Assert.Single(log.Lines, l => l.StartsWith("started the local room service", StringComparison.Ordinal)).Split("(process ")[1].TrimEnd(')'), CultureInfo.InvariantCulture);
            (int group, int session) = GroupAndSession(service);
            // A session leader's process id is also its group id and its session id, so all three
            // must be equal.
            Assert.Equal((service, service), (group, session));
            Assert.NotEqual(session, GroupAndSession(Environment.ProcessId).Session);
        }

        var heard = new List<string>();
        await using (var chat = new SignalRChatClient(new Listener(heard), Log.InMemory()))
        {
            Assert.True(chat.Connect(m_Address, "quorve", "1.0", "ANN", new byte[32]));
            // Service is called before each look at the state, so the client gets to handle what
            // has arrived.
            await Until(() => { chat.Service(); return chat.State == ChatState.ConnectedToFrontEnd; }, "the chat client never connected: " + string.Join("; ", heard));
            // Held for more than twice the idle time: a connected client keeps the service.
            var held = Stopwatch.StartNew();
            while (held.Elapsed < TimeSpan.FromMinutes(idleMinutes * 2.5))
            {
                chat.Service();
                await Task.Delay(50);
            }

            Assert.Equal(ChatState.ConnectedToFrontEnd, chat.State);
            Assert.Equal(AddressUse.OurService, await LocalService.Probe(new Uri(m_Address), CancellationToken.None));
        }

        // The client was disposed at the end of the block above, so the idle time can now run out.
        // Until probes again and again meanwhile, so this also requires that a probe does not
        // count as a client.
        await Until(async () => await LocalService.Probe(new Uri(m_Address), CancellationToken.None) == AddressUse.Free, "the idle service did not stop:\n" + ServiceLog(m_Homes.A));
        string serviceLog = ServiceLog(m_Homes.A);
        Assert.Contains("no client for 0.1 min: stopping", serviceLog, StringComparison.Ordinal);
        // The port can be free before the last line is in the file, so that line is waited for.
        await Until(() => ServiceLog(m_Homes.A).Contains(" stopped", StringComparison.Ordinal), "the service never said it stopped:\n" + serviceLog);
    }

    /// <summary>The app's own program, as the window tests run it, with a home and an idle time of its own.</summary>
    internal static ServiceCommand Program(string home, double idleMinutes) => new(
        "dotnet",
        [AppProcess.ProgramPath],
        new Dictionary<string, string>
        {
            ["QUORVE_HOME"] = home,
            ["QUORVE_Service__IdleStopMinutes"] = idleMinutes.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>A process's group and session, from the fields after its name in /proc/PID/stat.</summary>
    private static (int Group, int Session) GroupAndSession(int process)
    {
        string stat = File.ReadAllText($"/proc/{process}/stat");
        // The name stands in parentheses and may itself hold spaces or a ')', so the split starts
        // two characters after the last one. From "42 (dotnet) S 1 42 42" it gives S, 1, 42, 42:
        // group at index 2, session at 3.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (int.Parse(fields[2], CultureInfo.InvariantCulture), int.Parse(fields[3], CultureInfo.InvariantCulture));
    }

    private static string ServiceLog(string home)
    {
        string path = Path.Combine(home, ServiceProcess.LogFileName);
        // A process that has not written its log yet reads as empty, so a polling caller simply
        // tries again.
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    private static Task Until(Func<bool> condition, string failure) => Until(() => Task.FromResult(condition()), failure);

    private static async Task Until(Func<Task<bool>> condition, string failure)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tried before the clock is looked at, so one that already holds returns
        // without delay.
        while (!await condition())
        {
            Assert.True(watch.Elapsed < s_Patience, failure);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Keeps what the chat client reports for the failure text; the test itself decides by
    /// chat.State.
    /// </summary>
    private sealed class Listener(List<string> heard) : IChatListener
    {
        public void OnDisconnected() => heard.Add("chat disconnected");

        public void DebugReturn(string message) => heard.Add("chat debug " + message);
    }
}

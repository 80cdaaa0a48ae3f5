namespace Quorve.App.Tests;

/// <summary>The window's close button closes the copy at once, wherever the player is.</summary>
public sealed class CloseRequestWindowTests : IDisposable
{
    private readonly string m_Home = Path.Combine(Path.GetTempPath(), "quorve-close-" + Guid.NewGuid().ToString("N"));

    public CloseRequestWindowTests() => Directory.CreateDirectory(m_Home);

    public void Dispose() => Directory.Delete(m_Home, recursive: true);

    public static TheoryData<string, string[], string[]> Places => new()
    {
        { "the name screen", [], ["wait 1"] },
        // The offline table with its die spinning and the computer's timer running.
        { "the offline table", ["--scene", "3"], ["wait 2", "click 213 815", "wait 0.3"] },
        // Requests close together: the first must not be undone by the frames after it.
        { "the name screen, typing", [], ["click 270 502", "type ANNA"] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_close_request_closes_the_window_within_a_moment_and_the_app_stops(string where, string[] arguments, string[] before)
    {
        CloseRequest.Install(m_Home);

        (int exitCode, string output) = AppProcess.RunWithInput(m_Home, TimeSpan.FromSeconds(90), [.. before, "close"], arguments);

        Assert.True(exitCode == 0, $"{where}: exit code {exitCode}\n{output}");
        string log = File.ReadAllText(Path.Combine(m_Home, "quorve.log"));
        Assert.Contains("the window was closed by its close request", log, StringComparison.Ordinal);
        // A frame is 16 ms; the watch looks every 20 ms, on a machine that may be busy.
        double windowGone = CloseRequest.Read(m_Home, CloseRequest.WindowGoneFile);
        Assert.True(windowGone < 1.0, $"{where}: the window was still there {windowGone:0.00} s after the request");
        // The stop has two seconds before the app quits anyway, and the runtime's own exit follows.
        double ended = CloseRequest.Read(m_Home, CloseRequest.ProcessEndedFile);
        Assert.True(ended < 3.0, $"{where}: the app ran {ended:0.00} s after the request");
    }
}

using Microsoft.Extensions.Time.Testing;

namespace Quorve.App.Tests;

/// <summary>A stop that hangs after the window closed ends the process at the deadline; one in time ends nothing.</summary>
public sealed class QuitDeadlineTests
{
    public static TheoryData<double?, bool> Stops => new()
    {
        // Seconds the stop took (null: it never finished), and whether the deadline had to quit.
        { 0.1, false },
        { 1.99, false },
        { null, true },
        { 2.5, true },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_deadline_quits_only_a_stop_that_runs_past_two_seconds(double? stopSeconds, bool quits)
    {
        var time = new FakeTimeProvider();
        int quitCalls = 0;
        var said = new List<string>();
        var deadline = new QuitDeadline(QuitDeadline.Default, said.Add, () => quitCalls++, time);

        double passed = stopSeconds ?? 10;
        time.Advance(TimeSpan.FromSeconds(Math.Min(passed, 10)));
        if (stopSeconds is not null)
        {
            deadline.Dispose();
        }

        time.Advance(TimeSpan.FromSeconds(10));
        deadline.Dispose();

        Assert.Equal(quits ? 1 : 0, quitCalls);
        Assert.Equal(quits ? 1 : 0, said.Count);
    }
}

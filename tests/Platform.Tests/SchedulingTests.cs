/*
 * Checks work spread over game time: tasks written as iterators that yield a Wait, and calls
 * invoked later or repeatedly by name. Start gives a runtime and a Host component, which owns the
 * tasks and calls; the test then moves time on with Step or Tick. Most results are counts of marks
 * or calls at a chosen time, usually picked between two due moments so that frame rounding cannot
 * change the count.
 */
namespace Quorve.Platform.Tests;

public class SchedulingTests
{
    /// <summary>
    /// Adds nothing of its own: tasks and delayed calls belong to a component, and this is the
    /// plainest one.
    /// </summary>
    private sealed class Host : Component;

    private static (Runtime Runtime, Host Host) Start()
    {
        var runtime = new Runtime();
        Host? host = null;
        runtime.RegisterScene(0, scene => host = scene.Create("Host").AddComponent<Host>());
        runtime.LoadSceneNow(0);
        return (runtime, host!);
    }

    /// <summary>
    /// Marks the time at the start and after each wait, so it leaves one mark more than its
    /// seconds: 3 seconds give marks at 0, 1, 2 and 3. As an iterator it runs nothing until a task
    /// steps through it.
    /// </summary>
    private static IEnumerable<Wait?> Countdown(List<double> marks, Runtime runtime, int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            marks.Add(runtime.Time);
            yield return Wait.Seconds(1);
        }

        marks.Add(runtime.Time);
    }

    [Fact]
    public void A_task_waits_exact_seconds_of_game_time()
    {
        var (runtime, host) = Start();
        var marks = new List<double>();

        host.StartTask("Countdown", Countdown(marks, runtime, 20));
        runtime.Step(19.99);
        // The marks of seconds 0 to 19 are in; the 21st is due at 20.
        Assert.Equal(20, marks.Count);
        runtime.Step(0.02);

        Assert.Equal(21, marks.Count);
        // Twenty waits in a row may end at most one frame late in total. If each wait began from
        // the frame that ended the last, the lateness would add up beyond that.
        Assert.InRange(marks[^1], 20, 20 + Runtime.DefaultFrame);
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_and_next_frame_means_the_next_tick()
    {
        var (runtime, host) = Start();
        var frames = new List<long>();
        IEnumerable<Wait?> EveryFrame()
        {
            // The loop has no end of its own; it only moves on when a tick resumes it.
            while (true)
            {
                frames.Add(runtime.FrameCount);
                yield return Wait.NextFrame;
            }
        }

        host.StartTask("Frames", EveryFrame());
        runtime.Tick(0.016);
        runtime.Tick(0.016);

        // Frame 0 is noted inside StartTask, before a tick has run, and then one frame for each
        // tick.
        Assert.Equal([0L, 1L, 2L], frames);
    }

    [Fact]
    public void Stopping_by_operation_name_ends_only_those_tasks()
    {
        var (runtime, host) = Start();
        var a = new List<double>();
        var b = new List<double>();
        host.StartTask("A", Countdown(a, runtime, 10));
        host.StartTask("B", Countdown(b, runtime, 10));

        runtime.Step(2.5);
        host.StopTask("A");
        runtime.Step(3);

        // A stopped at 2.5 with marks at 0, 1 and 2. B ran on to 5.5 and has those of 0 to 5.
        Assert.Equal(3, a.Count);
        Assert.Equal(6, b.Count);
    }

    [Fact]
    public void Until_waits_for_its_condition()
    {
        var (runtime, host) = Start();
        bool open = false;
        bool passed = false;
        IEnumerable<Wait?> Gate()
        {
            yield return Wait.Until(() => open);
            passed = true;
        }

        host.StartTask("Gate", Gate());
        runtime.Step(1);
        Assert.False(passed);
        // Opening the gate does not resume the task by itself; the condition is looked at again in
        // the next tick.
        open = true;
        runtime.Tick(0.016);

        Assert.True(passed);
    }

    [Fact]
    public void A_throwing_task_ends_alone()
    {
        var (runtime, host) = Start();
        var marks = new List<double>();
        IEnumerable<Wait?> Broken()
        {
            yield return Wait.Seconds(1);
            // Thrown at second 1, while the other task still has two waits to go; its four marks
            // show that it was not disturbed.
            throw new InvalidOperationException("task broke");
        }

        host.StartTask("Broken", Broken());
        host.StartTask("Fine", Countdown(marks, runtime, 3));
        runtime.Step(3.1);

        Assert.Equal(4, marks.Count);
        Assert.Contains(runtime.Log.Lines, l => l.Contains("task broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeating_calls_run_on_time_and_stop_when_cancelled()
    {
        var (runtime, host) = Start();
        var times = new List<double>();
        // The first number is the delay before the first call, the second the period: calls fall
        // at 1, 2 and 3 by the time 3.5.
        host.InvokeRepeating("Tick", () => times.Add(runtime.Time), 1, 1);

        runtime.Step(3.5);
        Assert.Equal(3, times.Count);
        Assert.True(host.IsInvoking("Tick"));
        host.CancelInvoke("Tick");
        runtime.Step(3);

        Assert.Equal(3, times.Count);
        Assert.False(host.IsInvoking("Tick"));
        // Compares each call with its own due time, 1, 2 and 3, so lateness must not add up from
        // call to call. The small negative bound allows for rounding in the summed frame times.
        Assert.All(times.Select((t, i) => t - (i + 1)), d => Assert.InRange(d, -1e-6, Runtime.DefaultFrame));
    }

    [Fact]
    public void A_long_frame_runs_a_repeating_call_once_per_period_it_covered()
    {
        var (runtime, host) = Start();
        int count = 0;
        host.InvokeRepeating("Tick", () => count++, 1, 1);

        runtime.Tick(5.0);

        // The single frame covers the due times 1, 2, 3, 4 and 5, and the one that falls exactly
        // on its end counts too.
        Assert.Equal(5, count);
    }

    [Fact]
    public void A_delayed_call_runs_once()
    {
        var (runtime, host) = Start();
        int count = 0;
        host.Invoke("Once", () => count++, 60);

        runtime.Step(59.9);
        Assert.Equal(0, count);
        runtime.Step(10);

        Assert.Equal(1, count);
    }

    [Fact]
    public void Destroying_the_object_ends_its_tasks_and_calls()
    {
        var (runtime, host) = Start();
        var marks = new List<double>();
        int calls = 0;
        host.StartTask("Countdown", Countdown(marks, runtime, 10));
        host.InvokeRepeating("Tick", () => calls++, 1, 1);

        runtime.Step(1.5);
        // By 1.5 the countdown has marked 0 and 1 and the call has run once. Destroying the object
        // must freeze both counts without a StopTask or CancelInvoke.
        runtime.Scene.Destroy(host.GameObject);
        runtime.Step(5);

        Assert.Equal(2, marks.Count);
        Assert.Equal(1, calls);
    }
}

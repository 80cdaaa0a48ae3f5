/*
 * Checks the runtime's life cycle: the order of component callbacks, scene loads, session state,
 * posted events and timed runs. Most tests start from OneObjectScene, whose single object carries
 * a Probe that writes down the callbacks reaching it, and then advance the runtime by ticks. The
 * order and number of entries in Probe.Calls is the evidence, so a tick added to a test changes
 * what it must expect.
 */
namespace Quorve.Platform.Tests;

public class RuntimeTests
{
    private static (Runtime Runtime, Probe Probe) OneObjectScene(Action<Probe>? setUp = null)
    {
        var runtime = new Runtime();
        Probe? probe = null;
        runtime.RegisterScene(0, scene =>
        {
            // The set-up runs while the scene is still being built, before the probe's Awake, so a
            // probe can be told to throw from its first callback on.
            probe = scene.Create("Thing").AddComponent<Probe>();
            setUp?.Invoke(probe);
        });
        runtime.LoadSceneNow(0);
        return (runtime, probe!);
    }

    [Fact]
    public void Components_wake_after_the_scene_data_and_start_before_their_first_frame()
    {
        var (runtime, probe) = OneObjectScene();
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        // The first tick brings Start and then Update, the second only Update: Start comes once.
        runtime.Tick(0.016);
        runtime.Tick(0.016);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], probe.Calls);
    }

    [Fact]
    public void Loading_a_scene_destroys_every_object_of_the_previous_one()
    {
        var (runtime, probe) = OneObjectScene();
        runtime.RegisterScene(1, scene => scene.Create("Other"));
        GameObject thing = runtime.Scene.Find("Thing")!;

        runtime.LoadScene(1);
        runtime.Tick(0.016);

        Assert.True(thing.IsDestroyed);
        // Only the last two calls are compared, because the frame that switches scenes may first
        // have reached the old probe with others.
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Calls.TakeLast(2));
        Assert.Null(runtime.Scene.Find("Thing"));
        Assert.NotNull(runtime.Scene.Find("Other"));
        Assert.Equal(1, runtime.Scene.Number);
    }

    [Fact]
    public void Loading_an_unregistered_scene_logs_and_stays()
    {
        var (runtime, _) = OneObjectScene();

        runtime.LoadScene(3);
        runtime.Tick(0.016);

        Assert.Equal(0, runtime.Scene.Number);
        Assert.Contains(runtime.Log.Lines, line => line.Contains("scene 3 is not registered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var (runtime, probe) = OneObjectScene(p => p.ThrowIn = "Update");
        var other = runtime.Scene.Create("Second").AddComponent<Probe>();
        // This object is added after the load, so it is woken by hand here and enters the first
        // tick awake like the other.
        runtime.Scene.WakePending();

        runtime.Tick(0.016);
        runtime.Tick(0.016);

        // The probe notes a call before it throws, so two entries show that a component that threw
        // is still updated in the next frame.
        Assert.Equal(2, probe.Calls.Count(c => c == "Update"));
        Assert.Equal(2, other.Calls.Count(c => c == "Update"));
        Assert.Contains(runtime.Log.Lines, line => line.Contains("probe failure in Update", StringComparison.Ordinal) && line.Contains("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Hiding_an_object_calls_on_disable_below_it_and_showing_calls_on_enable()
    {
        var runtime = new Runtime();
        Probe? child = null;
        Probe? hiddenChild = null;
        runtime.RegisterScene(0, scene =>
        {
            GameObject parent = scene.Create("Parent");
            child = scene.Create("Child", parent).AddComponent<Probe>();
            GameObject hidden = scene.Create("Hidden", parent);
            hiddenChild = hidden.AddComponent<Probe>();
            // Hidden during the build, before the callbacks go out: the probe gets Awake but no
            // OnEnable.
            hidden.SetActive(false);
        });
        runtime.LoadSceneNow(0);
        GameObject parentObject = runtime.Scene.Find("Parent")!;

        // Hiding and showing the parent reaches the visible child only. The other is inactive in
        // its own right, so it hears neither change.
        parentObject.SetActive(false);
        parentObject.SetActive(true);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], child!.Calls);
        Assert.Equal(["Awake"], hiddenChild!.Calls);
        Assert.Null(runtime.Scene.Find("Hidden"));
        Assert.NotNull(runtime.Scene.FindIncludingInactive("Hidden"));
    }

    [Fact]
    public void Session_state_outlives_scene_loads()
    {
        var (runtime, _) = OneObjectScene();
        // Session state is asked for by its type, and asking again after the load gives the list
        // that holds "kept".
        runtime.Session<List<string>>().Add("kept");

        runtime.LoadSceneNow(0);

        Assert.Equal(["kept"], runtime.Session<List<string>>());
    }

    [Fact]
    public void Events_posted_from_another_thread_run_on_the_next_tick()
    {
        var (runtime, _) = OneObjectScene();
        int ranOnThread = -1;
        var thread = new Thread(() => runtime.Post(() => ranOnThread = Environment.CurrentManagedThreadId));
        thread.Start();
        // The join makes sure the post has happened before the check, so -1 means the action is
        // waiting, not that the thread was late.
        thread.Join();
        Assert.Equal(-1, ranOnThread);

        runtime.Tick(0.016);

        // The action must run on the thread that calls Tick, not on the one that posted it.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOnThread);
    }

    [Fact]
    public void Run_until_stops_at_the_condition_or_the_timeout()
    {
        var (runtime, _) = OneObjectScene();

        Assert.True(runtime.RunUntil(() => runtime.Time >= 1.5, timeoutSeconds: 5));
        // Time moves in whole frames, so the run may pass 1.5 by up to one of them.
        Assert.InRange(runtime.Time, 1.5, 1.52);
        Assert.False(runtime.RunUntil(() => false, timeoutSeconds: 2));
        // The timeout counts from the call and not from time 0: about 1.5 already gone plus 2
        // gives 3.5.
        Assert.InRange(runtime.Time, 3.5 - 0.02, 3.5 + 0.02);
    }
}

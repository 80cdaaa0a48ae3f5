using System.Collections.Concurrent;
using System.Numerics;

namespace Quorve.Platform;

/// <summary>
/// One running copy of the app: its clock, its scene, its settings store, its log and its services.
/// Nothing of the app lives in process-wide state, so one process can hold several runtimes.
/// A tick runs the frame in a fixed order: queued events and input, fixed ticks, frame ticks, timed
/// tasks, due delayed and repeating calls, trigger enter and leave, then a pending scene load.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>Game time is summed from frame lengths; comparisons allow for the rounding of that sum.</summary>
    public const double TimeEpsilon = 1e-6;

    public const double FixedStep = 0.02;

    public const double DefaultFrame = 1.0 / 60.0;

    private readonly Dictionary<int, Action<Scene>> m_SceneBuilders = [];
    // Replaced, never changed in place: a frame walks the services without copying them, and a service
    // that removes itself while it delivers does not disturb that walk.
    private IRuntimeService[] m_Services = [];
    private readonly ConcurrentQueue<Action> m_Posted = new();
    private readonly Dictionary<Type, object> m_Session = [];
    private readonly TriggerTracker m_Triggers = new();
    private readonly Dictionary<Type, (bool Update, bool FixedUpdate)> m_FrameCalls = [];
    private double m_FixedAccumulator;
    private int? m_PendingScene;
    private ScreenOrientation m_Orientation = ScreenOrientation.Portrait;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? Log.InMemory();
        Store = options.Store ?? new MemorySettingsStore();
        Config = options.Config ?? new AppConfig(new Dictionary<string, string>());
        WallClock = options.WallClock ?? TimeProvider.System;
        Random = new GameRandom(options.Seed);
        Resources = new ResourceCache(options.Resources);
        Audio = new Audio(options.AudioBackend ?? new SilentAudio());
        Multiplayer = options.Multiplayer ?? new OfflineMultiplayerClient();
        ChatClients = options.ChatClients ?? (_ => new OfflineChatClient());
        DataFolder = options.DataFolder;
        Input = new PointerInput(this);
        Scene = new Scene(this, -1);
        Voice = new VoiceServices(this, options.VoiceCapture ?? new SilentVoiceCapture(), options.VoicePlayback ?? new HeadlessVoicePlayback());
        AddService(Voice);
    }

    public Log Log { get; }

    /// <summary>Where files the player keeps are written; null when this runtime keeps none.</summary>
    public string? DataFolder { get; }

    public ISettingsStore Store { get; }

    public AppConfig Config { get; }

    /// <summary>
    /// The wall clock: what the window measures its frames with and what dates the app writes (a saved
    /// game) read. Game time is the runtime's own, moved by <see cref="Tick"/>.
    /// </summary>
    public TimeProvider WallClock { get; }

    public GameRandom Random { get; }

    public ResourceCache Resources { get; }

    public Audio Audio { get; }

    public IMultiplayerClient Multiplayer { get; set; }

    /// <summary>The microphone, the remote players' voices and the room's voice frames.</summary>
    public VoiceServices Voice { get; }

    /// <summary>Makes the chat client a component talks through; its listener hears it inside <see cref="IChatClient.Service"/>.</summary>
    public Func<IChatListener, IChatClient> ChatClients { get; set; }

    public IChatClient CreateChatClient(IChatListener listener) => ChatClients(listener);

    /// <summary>The ads layer the menu shows; none until the host installs one.</summary>
    public Quorve.Platform.Ads.IAdsSdk? Ads { get; set; }

    public PointerInput Input { get; }

    public Scene Scene { get; private set; }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Bumped whenever something is drawn differently for a reason the draw list cannot see.</summary>
    public long VisualVersion { get; private set; }

    public ScreenOrientation Orientation
    {
        get => m_Orientation;
        set
        {
            if (m_Orientation != value)
            {
                m_Orientation = value;
                VisualVersion++;
            }
        }
    }

    /// <summary>The virtual canvas: 540x960 upright, 960x540 in landscape.</summary>
    public Vector2 CanvasSize => m_Orientation == ScreenOrientation.Portrait ? new Vector2(540, 960) : new Vector2(960, 540);

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void RegisterScene(int number, Action<Scene> build) => m_SceneBuilders[number] = build;

    public bool IsSceneRegistered(int number) => m_SceneBuilders.ContainsKey(number);

    /// <summary>Loads the scene at the end of this frame, replacing the current one.</summary>
    public void LoadScene(int number)
    {
        if (!m_SceneBuilders.ContainsKey(number))
        {
            Log.Error($"scene {number} is not registered; staying in scene {Scene.Number}");
            return;
        }

        m_PendingScene = number;
    }

    /// <summary>Loads a scene at once (at start-up, and in tests).</summary>
    public void LoadSceneNow(int number)
    {
        if (!m_SceneBuilders.TryGetValue(number, out Action<Scene>? build))
        {
            Log.Error($"scene {number} is not registered; staying in scene {Scene.Number}");
            return;
        }

        m_PendingScene = null;
        Input.Reset();
        Scene.Unload();
        m_Triggers.Clear();
        Scene = new Scene(this, number);
        VisualVersion++;
        try
        {
            build(Scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene {number} failed: {e}");
        }

        Scene.WakePending();
        Log.Info($"scene {number} loaded");
    }

    /// <summary>Whether a scene will be loaded at the end of this frame; network deliveries wait for it.</summary>
    public bool IsSceneLoadPending => m_PendingScene is not null;

    public void AddService(IRuntimeService service) => m_Services = [.. m_Services, service];

    public void RemoveService(IRuntimeService service)
    {
        int at = Array.IndexOf(m_Services, service);
        if (at >= 0)
        {
            m_Services = [.. m_Services[..at], .. m_Services[(at + 1)..]];
        }
    }

    /// <summary>Queues work from any thread; it runs at the start of the next tick, on the frame.</summary>
    public void Post(Action action) => m_Posted.Enqueue(action);

    /// <summary>State that outlives scene loads for the run of the app, one instance per type.</summary>
    public T Session<T>()
        where T : class, new()
    {
        if (!m_Session.TryGetValue(typeof(T), out object? value))
        {
            value = new T();
            m_Session[typeof(T)] = value;
        }

        return (T)value;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Tick(double deltaSeconds)
    {
        deltaSeconds = Math.Max(0, deltaSeconds);
        FrameCount++;
        Time += deltaSeconds;
        DeltaTime = (float)deltaSeconds;
        Scene scene = Scene;

        scene.WakePending();
        DeliverEvents();
        Input.Process();
        scene.WakePending();
        scene.RunStarts();

        m_FixedAccumulator += deltaSeconds;
        int fixedSteps = 0;
        while (m_FixedAccumulator + TimeEpsilon >= FixedStep && fixedSteps++ < 10)
        {
            m_FixedAccumulator -= FixedStep;
            scene.RunFixedUpdates();
        }

        if (m_FixedAccumulator > FixedStep)
        {
            m_FixedAccumulator = 0;
        }

        scene.RunUpdates();
        scene.ResumeTasks();
        scene.RunDueCalls();
        m_Triggers.Update(scene);
        scene.WakePending();

        if (m_PendingScene is int next && Scene == scene)
        {
            LoadSceneNow(next);
        }
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in frames of <paramref name="frame"/> seconds.</summary>
    public void Step(double seconds, double frame = DefaultFrame)
    {
        double end = Time + seconds;
        while (Time + TimeEpsilon < end)
        {
            Tick(Math.Min(frame, end - Time));
        }
    }

    /// <summary>Steps frames until the condition holds or <paramref name="timeoutSeconds"/> of game time pass.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds, double frame = DefaultFrame)
    {
        double end = Time + timeoutSeconds;
        while (!condition())
        {
            if (Time + TimeEpsilon >= end)
            {
                return false;
            }

            Tick(frame);
        }

        return true;
    }

    /// <summary>Fills <paramref name="list"/> with what the scene shows now, back to front.</summary>
    public void BuildDrawList(DrawList list)
    {
        list.Clear();
        list.Canvas = CanvasSize;
        foreach (GameObject root in Scene.Roots.OrderBy(r => r.SortOrder))
        {
            Drawing.DrawObject(root, list);
        }
    }

    public void Dispose()
    {
        Scene.Unload();
        // A service may take itself off the list as it goes, and the multiplayer client is usually one.
        foreach (IDisposable service in m_Services.OfType<IDisposable>().Append(Multiplayer as IDisposable).OfType<IDisposable>().Distinct().ToList())
        {
            service.Dispose();
        }

        Log.Dispose();
    }

    internal void MarkVisualChange() => VisualVersion++;

    /// <summary>Which frame calls a component's type overrides, so components without them cost nothing per frame.</summary>
    internal (bool Update, bool FixedUpdate) FrameCallsOf(Component component)
    {
        Type type = component.GetType();
        if (!m_FrameCalls.TryGetValue(type, out var calls))
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool Overrides(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            calls = (Overrides("Update"), Overrides("FixedUpdate"));
            m_FrameCalls[type] = calls;
        }

        return calls;
    }

    private void DeliverEvents()
    {
        while (m_Posted.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"queued event failed: {e}");
            }
        }

        foreach (IRuntimeService service in m_Services)
        {
            try
            {
                service.Pump(this);
            }
            catch (Exception e)
            {
                Log.Error($"{service.GetType().Name} failed while delivering its events: {e}");
            }
        }
    }
}

namespace Quorve.Platform;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls <see cref="Awake"/> once the scene data
/// has set its fields, <see cref="OnEnable"/>/<see cref="OnDisable"/> as its object is shown and
/// hidden, <see cref="Start"/> before its first frame, then <see cref="Update"/> every frame and
/// <see cref="FixedUpdate"/> at the fixed rate while it is enabled and its object is active.
/// </summary>
public abstract class Component
{
    private bool m_Enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Runtime Runtime => GameObject.Scene.Runtime;

    public Scene Scene => GameObject.Scene;

    /// <summary>A disabled component gets no frame calls; its tasks and scheduled calls go on.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            if (Awakened && GameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Scene.Invoke(this, "OnEnable", OnEnable);
                }
                else
                {
                    Scene.Invoke(this, "OnDisable", OnDisable);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => m_Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed task under an operation name; it runs at once up to its first wait.</summary>
    public TimedTask StartTask(string operation, IEnumerable<Wait?> routine) => Scene.StartTask(this, operation, routine);

    /// <summary>Stops every task of this component started under that operation name.</summary>
    public void StopTask(string operation) => Scene.StopTasks(this, operation);

    public void StopAllTasks() => Scene.StopTasks(this, null);

    /// <summary>Calls <paramref name="action"/> once, after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string operation, Action action, double delaySeconds) =>
        Scene.Schedule(this, operation, action, delaySeconds, 0);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string operation, Action action, double delaySeconds, double repeatSeconds) =>
        Scene.Schedule(this, operation, action, delaySeconds, Math.Max(repeatSeconds, 1e-3));

    /// <summary>Cancels the delayed and repeating calls of that operation (all of them without a name).</summary>
    public void CancelInvoke(string? operation = null) => Scene.CancelScheduled(this, operation);

    public bool IsInvoking(string operation) => Scene.IsScheduled(this, operation);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();
}

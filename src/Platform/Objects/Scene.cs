/*
 * Holds the object tree of a scene and drives the life of its components. A component enters
 * through OnComponentAdded, waits for WakePending to call Awake and OnEnable, gets Start from
 * RunStarts, and only then is reached by RunFixedUpdates and RunUpdates. Timed tasks and delayed
 * calls sit in two lists of their own, walked by ResumeTasks and RunDueCalls. Callbacks may change
 * these lists during a walk, so the frame walks use a copy or a count fixed beforehand, and
 * stopped entries are only marked, then removed after the pass.
 */
namespace Quorve.Platform;

/// <summary>
/// The objects of one loaded scene, with their timed tasks and scheduled calls. Loading another scene
/// destroys all of it.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = [];
    /// <summary>
    /// Kept in the order of adding, which is also the order of Start, FixedUpdate and Update calls.
    /// </summary>
    private readonly List<Component> m_Components = [];
    private readonly List<Component> m_PendingAwake = [];
    private readonly List<TimedTask> m_Tasks = [];
    private readonly List<ScheduledCall> m_Calls = [];
    private Component[] m_Snapshot = [];
    /// <summary>
    /// Entries of m_Components that have not had Start. It rises in OnComponentAdded and falls once
    /// per component, in RunStarts or in Destroy.
    /// </summary>
    private int m_Unstarted;

    internal Scene(Runtime runtime, int number)
    {
        Runtime = runtime;
        Number = number;
    }

    public Runtime Runtime { get; }

    public int Number { get; }

    public IReadOnlyList<GameObject> Roots => m_Roots;

    internal List<GameObject> RootList => m_Roots;

    internal IReadOnlyList<Component> AllComponents => m_Components;

    /// <summary>
    /// ResumeTasks and RunDueCalls test this on each turn, so they stop when a task or call unloads
    /// the scene.
    /// </summary>
    internal bool IsUnloaded { get; private set; }

    /// <summary>Creates an empty, active object; its components wake at the end of the current step.</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        var created = new GameObject(this, name, parent);
        if (parent is null)
        {
            m_Roots.Add(created);
        }
        else
        {
            parent.AddChild(created);
        }

        return created;
    }

    /// <summary>Builds an object from a template under <paramref name="parent"/> and wakes its components.</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        GameObject built = template.Build(this, parent);
        // Wakes whatever is pending in the scene, not just this template's components. When called
        // from an Awake it takes only newly added ones, because the outer batch has already been
        // cleared from the pending list.
        WakePending();
        return built;
    }

    /// <summary>The first active object of that name, searched depth first from the roots; hidden subtrees are skipped.</summary>
    public GameObject? Find(string name) => FindFirst(name, activeOnly: true);

    /// <summary>The first object of that name, shown or hidden.</summary>
    public GameObject? FindIncludingInactive(string name) => FindFirst(name, activeOnly: false);

    private GameObject? FindFirst(string name, bool activeOnly)
    {
        // Roots are tried in list order, not by SortOrder, so with duplicate names the result can
        // differ from the first in draw order.
        foreach (GameObject root in m_Roots)
        {
            if (activeOnly && !root.ActiveSelf)
            {
                continue;
            }

            if (root.Name == name)
            {
                return root;
            }

            if (root.FindChild(name, activeOnly) is GameObject found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Lazy: the tree is walked anew at each enumeration. A shown object under a hidden parent is
    /// left out.
    /// </summary>
    public IEnumerable<GameObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy);

    public GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    /// <summary>Every object in draw order: roots by sort order (then creation), each followed by its subtree.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // OrderBy is stable, so roots with equal SortOrder keep their list order: A(1), B(0), C(1)
        // comes out as B, A, C.
        foreach (GameObject root in m_Roots.OrderBy(r => r.SortOrder))
        {
            foreach (GameObject o in Subtree(root))
            {
                yield return o;
            }
        }
    }

    public static IEnumerable<GameObject> Subtree(GameObject top)
    {
        yield return top;
        // An index loop tolerates children being appended during the walk, where a list enumerator
        // would throw. Removing an earlier child would shift the rest and skip one, so callers
        // that run callbacks copy the result first.
        for (int i = 0; i < top.Children.Count; i++)
        {
            foreach (GameObject o in Subtree(top.Children[i]))
            {
                yield return o;
            }
        }
    }

    /// <summary>Destroys the object, its subtree and their components, tasks and scheduled calls.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // The subtree and its active state are taken before any callback runs, since callbacks can
        // change both.
        var doomed = Subtree(target).ToList();
        bool wasActive = target.ActiveInHierarchy;
        foreach (GameObject o in doomed)
        {
            foreach (Component component in o.Components)
            {
                if (wasActive && component.Awakened && component.Enabled)
                {
                    Invoke(component, "OnDisable", component.OnDisable);
                }

                if (component.Awakened)
                {
                    Invoke(component, "OnDestroy", component.OnDestroy);
                }
            }
        }

        // Marking waits until the callbacks are done, so they still see live objects. Tasks or
        // calls they started on these components are stopped here too.
        foreach (GameObject o in doomed)
        {
            o.IsDestroyed = true;
            foreach (Component component in o.Components)
            {
                StopTasks(component, null);
                CancelScheduled(component, null);
                // Only a component still counted in m_Unstarted lowers it; one that had Start was
                // already subtracted in RunStarts.
                if (m_Components.Remove(component) && !component.Started)
                {
                    m_Unstarted--;
                }

                m_PendingAwake.Remove(component);
            }
        }

        if (target.Parent is null)
        {
            m_Roots.Remove(target);
        }
        else
        {
            target.Parent.RemoveChild(target);
        }
    }

    internal void Unload()
    {
        // Destroy removes each root from m_Roots, so the loop needs its own copy.
        foreach (GameObject root in m_Roots.ToList())
        {
            Destroy(root);
        }

        IsUnloaded = true;
    }

    internal void OnComponentAdded(Component component)
    {
        m_Components.Add(component);
        m_Unstarted++;
        m_PendingAwake.Add(component);
    }

    /// <summary>Wakes components whose fields the scene data has set: Awake, then OnEnable when shown.</summary>
    internal void WakePending()
    {
        // An Awake or OnEnable may add components; they land in the pending list and are woken in
        // a further round.
        while (m_PendingAwake.Count > 0)
        {
            var batch = m_PendingAwake.ToList();
            m_PendingAwake.Clear();
            foreach (Component component in batch)
            {
                // Destroy clears the pending list but not this copy, so a component destroyed by
                // an earlier Awake in the batch must be caught here.
                if (component.GameObject.IsDestroyed)
                {
                    continue;
                }

                component.Awakened = true;
                Invoke(component, "Awake", component.Awake);
            }

            // A second loop, so that the whole batch has had Awake before the first OnEnable here
            // and components can rely on each other's setup.
            foreach (Component component in batch)
            {
                if (component.IsActiveAndEnabled)
                {
                    Invoke(component, "OnEnable", component.OnEnable);
                }
            }
        }
    }

    internal void OnActiveChanged(GameObject changed, bool nowActive)
    {
        // Copied because OnEnable and OnDisable may add, move or destroy objects.
        foreach (GameObject o in Subtree(changed).ToList())
        {
            // Objects below that are hidden themselves do not change.
            if (o != changed && !o.ActiveSelf)
            {
                continue;
            }

            foreach (Component component in o.Components.ToList())
            {
                // A component not yet awake gets its OnEnable from WakePending, and a disabled one
                // from the Enabled setter once it is switched on.
                if (!component.Awakened || !component.Enabled)
                {
                    continue;
                }

                if (nowActive)
                {
                    Invoke(component, "OnEnable", component.OnEnable);
                }
                else
                {
                    // As in most engines, hiding an object ends the timed tasks of its components.
                    StopTasks(component, null);
                    Invoke(component, "OnDisable", component.OnDisable);
                }
            }
        }
    }

    /// <summary>Runs one engine callback; an exception is logged and ends that callback only.</summary>
    internal void Invoke(Component component, string what, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"{component.GetType().Name}.{what} on \"{component.GameObject.Name}\" failed: {e}");
        }
    }

    internal TimedTask StartTask(Component owner, string operation, IEnumerable<Wait?> routine)
    {
        var task = new TimedTask(owner, operation, routine.GetEnumerator());
        // The caller still gets a task object, already stopped, and none of the routine is
        // advanced.
        if (owner.GameObject.IsDestroyed)
        {
            task.Stop();
            return task;
        }

        // The first stretch runs inside this call. A routine that ends without waiting is never
        // added to the list.
        task.Advance(Runtime);
        if (task.IsRunning)
        {
            m_Tasks.Add(task);
        }

        return task;
    }

    internal void StopTasks(Component owner, string? operation)
    {
        foreach (TimedTask task in m_Tasks)
        {
            if (task.Owner == owner && (operation is null || task.Operation == operation))
            {
                // Only stops the task and leaves it in the list, since ResumeTasks may be walking
                // that list by index; it removes stopped tasks at its end.
                task.Stop();
            }
        }
    }

    internal void Schedule(Component owner, string operation, Action action, double delay, double repeat)
    {
        if (!owner.GameObject.IsDestroyed)
        {
            // A negative delay counts as zero, and a repeat of 0 means a single call. At time 10 a
            // delay of 0.5 is due at 10.5.
            m_Calls.Add(new ScheduledCall(owner, operation, action, Runtime.Time + Math.Max(0, delay), repeat));
        }
    }

    internal void CancelScheduled(Component owner, string? operation)
    {
        foreach (ScheduledCall call in m_Calls)
        {
            if (call.Owner == owner && (operation is null || call.Operation == operation))
            {
                call.Cancelled = true;
            }
        }
    }

    internal bool IsScheduled(Component owner, string operation) =>
        m_Calls.Exists(c => !c.Cancelled && c.Owner == owner && c.Operation == operation);

    internal void RunStarts()
    {
        // Hidden or disabled components stay counted, so the walk goes on each time until they get
        // Start or are destroyed.
        if (m_Unstarted == 0)
        {
            return;
        }

        foreach (Component component in Snapshot())
        {
            if (!component.Started && component.Awakened && component.IsActiveAndEnabled)
            {
                // Set before the call: a Start that throws is not tried again, and one that
                // destroys its own object does not make Destroy lower m_Unstarted a second time.
                component.Started = true;
                m_Unstarted--;
                Invoke(component, "Start", component.Start);
            }
        }
    }

    internal void RunFixedUpdates()
    {
        foreach (Component component in Snapshot())
        {
            if (component.Started && Runtime.FrameCallsOf(component).FixedUpdate && component.IsActiveAndEnabled)
            {
                Invoke(component, "FixedUpdate", component.FixedUpdate);
            }
        }
    }

    internal void RunUpdates()
    {
        foreach (Component component in Snapshot())
        {
            // The active test is made at the moment of the call, so a component hidden or
            // destroyed by an earlier Update in this walk is skipped although the snapshot still
            // holds it.
            if (component.Started && Runtime.FrameCallsOf(component).Update && component.IsActiveAndEnabled)
            {
                Invoke(component, "Update", component.Update);
            }
        }
    }

    internal void ResumeTasks()
    {
        // Tasks added during the walk lie beyond this count and wait for a later pass.
        int count = m_Tasks.Count;
        for (int i = 0; i < count && !IsUnloaded; i++)
        {
            TimedTask task = m_Tasks[i];
            // StartTask has already advanced a new task in its starting frame, so it is not
            // resumed until a later one.
            if (task.IsRunning && task.StartedOnFrame < Runtime.FrameCount && IsDueSafely(task))
            {
                task.Advance(Runtime);
            }
        }

        m_Tasks.RemoveAll(t => !t.IsRunning);
    }

    internal void RunDueCalls()
    {
        // The epsilon lets a call run when rounding has left the clock a hair short of its due
        // time.
        double now = Runtime.Time + Runtime.TimeEpsilon;
        int count = m_Calls.Count;
        for (int i = 0; i < count && !IsUnloaded; i++)
        {
            ScheduledCall call = m_Calls[i];
            // A long frame runs a repeating call once per period it covered, so counts stay exact.
            int guard = 0;
            // With DueAt 1.0, a period of 0.5 and the clock at 2.1, it runs for 1.0, 1.5 and 2.0
            // and is next due at 2.5. After 1000 runs in one pass the loop gives way, and the
            // remaining periods stay due for the next pass.
            while (!call.Cancelled && call.DueAt <= now && guard++ < 1000)
            {
                if (call.RepeatEvery > 0)
                {
                    // Counted from the due time rather than from now, so late frames do not make
                    // the period drift.
                    call.DueAt += call.RepeatEvery;
                }
                else
                {
                    // Marked before the action runs, so inside it IsScheduled no longer counts
                    // this call and the action may schedule the same operation again.
                    call.Cancelled = true;
                }

                Invoke(call.Owner, call.Operation, call.Action);
            }
        }

        m_Calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>
    /// The components as they are now, in a reused buffer: a callback may add or destroy components
    /// while the frame walks them. Entries past the current count are stale and skipped by the caller's span.
    /// </summary>
    private ReadOnlySpan<Component> Snapshot()
    {
        int count = m_Components.Count;
        if (m_Snapshot.Length < count)
        {
            // Growing to twice the need avoids an allocation for each added component: 10
            // components give 64 places, 100 give 200. The buffer is shared, so a walk must finish
            // before the next snapshot is taken.
            m_Snapshot = new Component[Math.Max(count * 2, 64)];
        }

        m_Components.CopyTo(m_Snapshot);
        return m_Snapshot.AsSpan(0, count);
    }

    private bool IsDueSafely(TimedTask task)
    {
        try
        {
            return task.IsDue(Runtime.Time, Runtime.FrameCount);
        }
        catch (Exception e)
        {
            // A wait that throws ends its own task only; the false result keeps ResumeTasks from
            // advancing it, and the other tasks go on.
            task.Stop();
            Runtime.Log.Error($"task {task.Owner.GetType().Name}.{task.Operation} failed in its wait: {e}");
            return false;
        }
    }
}

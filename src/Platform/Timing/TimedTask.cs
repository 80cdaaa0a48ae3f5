namespace Quorve.Platform;

/// <summary>A running routine of a component; it ends by itself, by <see cref="Component.StopTask"/> or with its object.</summary>
public sealed class TimedTask
{
    private readonly IEnumerator<Wait?> m_Steps;
    private Wait? m_Waiting;
    private double m_ResumeAt;

    internal TimedTask(Component owner, string operation, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        Operation = operation;
        m_Steps = steps;
    }

    public string Operation { get; }

    public bool IsRunning { get; private set; } = true;

    internal Component Owner { get; }

    internal long StartedOnFrame { get; set; }

    internal void Stop()
    {
        if (IsRunning)
        {
            IsRunning = false;
            m_Steps.Dispose();
        }
    }

    /// <summary>Whether the task's wait is over at <paramref name="time"/>.</summary>
    internal bool IsDue(double time, long frame)
    {
        return m_Waiting switch
        {
            null or Wait.FrameWait => frame > StartedOnFrame,
            Wait.SecondsWait => time + Runtime.TimeEpsilon >= m_ResumeAt,
            Wait.ConditionWait condition => condition.Condition(),
            _ => true,
        };
    }

    /// <summary>Runs to the next wait. An exception ends this task only.</summary>
    internal void Advance(Runtime runtime)
    {
        try
        {
            if (!m_Steps.MoveNext())
            {
                IsRunning = false;
                return;
            }
        }
        catch (Exception e)
        {
            IsRunning = false;
            runtime.Log.Error($"task {Owner.GetType().Name}.{Operation} on \"{Owner.GameObject.Name}\" failed: {e}");
            return;
        }

        m_Waiting = m_Steps.Current;
        StartedOnFrame = runtime.FrameCount;
        if (m_Waiting is Wait.SecondsWait seconds)
        {
            m_ResumeAt = runtime.Time + seconds.Duration;
        }
    }
}

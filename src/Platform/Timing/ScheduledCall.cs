namespace Quorve.Platform;

/// <summary>A delayed or repeating call of a component, named by the operation it runs.</summary>
internal sealed class ScheduledCall(Component owner, string operation, Action action, double dueAt, double repeatEvery)
{
    public Component Owner { get; } = owner;

    public string Operation { get; } = operation;

    public Action Action { get; } = action;

    public double DueAt { get; set; } = dueAt;

    /// <summary>0 for a call that runs once.</summary>
    public double RepeatEvery { get; } = repeatEvery;

    public bool Cancelled { get; set; }
}

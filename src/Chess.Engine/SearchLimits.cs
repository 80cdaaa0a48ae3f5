namespace Brakkon.Engine;

/// <summary>
/// When a search stops by itself: after <see cref="Depth"/> plies, <see cref="Nodes"/> positions or
/// <see cref="Time"/>, whichever comes first. No limit at all means it thinks until cancelled.
/// </summary>
public sealed record SearchLimits(int? Depth = null, long? Nodes = null, TimeSpan? Time = null)
{
    public static SearchLimits Infinite { get; } = new();

    public static SearchLimits ForDepth(int depth) => new(Depth: depth);

    public static SearchLimits ForTime(TimeSpan time) => new(Time: time);

    public static SearchLimits ForNodes(long nodes) => new(Nodes: nodes);

    /// <summary>
    /// A time for one move from the clock: a share of what is left (of the moves to go, or of an
    /// expected 30 more), plus most of the increment, and never so much that the flag could fall.
    /// </summary>
    public static SearchLimits FromClock(TimeSpan remaining, TimeSpan increment, int? movesToGo = null)
    {
        var reserve = TimeSpan.FromMilliseconds(Math.Min(50, remaining.TotalMilliseconds / 10));
        double moves = movesToGo is > 0 ? movesToGo.Value + 1 : 30;
        var share = (remaining / moves) + (increment * 0.8);
        var ceiling = remaining - reserve;
        var time = share < ceiling ? share : ceiling;
        return new SearchLimits(Time: time > TimeSpan.FromMilliseconds(1) ? time : TimeSpan.FromMilliseconds(1));
    }
}

namespace Brakkon.Engine;

/// <summary>
/// How well the computer plays, from 1 (a beginner) to 8 (full strength). Below full strength it
/// looks only <see cref="MaxDepth"/> plies ahead and, like a person, does not always find the best
/// move: it picks at random among the moves within <see cref="Margin"/> centipawns of the best, the
/// better ones more often (weights fall off by a factor e every <see cref="Spread"/> centipawns).
/// Just below the top it plays the best move it finds, with only <see cref="Share"/> of the time
/// and nodes it is given.
/// </summary>
public sealed record EngineLevel(int Number, int? MaxDepth, int Margin, int Spread, double Share = 1)
{
    public const int Lowest = 1;
    public const int Highest = 8;

    private static readonly EngineLevel[] s_Levels =
    [
        new(1, MaxDepth: 1, Margin: 500, Spread: 200),
        new(2, MaxDepth: 1, Margin: 150, Spread: 50),
        new(3, MaxDepth: 2, Margin: 100, Spread: 35),
        new(4, MaxDepth: 2, Margin: 40, Spread: 15),
        new(5, MaxDepth: 3, Margin: 30, Spread: 10),
        new(6, MaxDepth: 4, Margin: 25, Spread: 8),
        new(7, MaxDepth: null, Margin: 0, Spread: 1, Share: 0.4),
        new(8, MaxDepth: null, Margin: 0, Spread: 1),
    ];

    public static EngineLevel Full => s_Levels[^1];

    /// <summary>The level of that number, clamped to 1..8.</summary>
    public static EngineLevel Of(int number) => s_Levels[Math.Clamp(number, Lowest, Highest) - 1];

    /// <summary>The limits a level thinks under, given what the caller allows.</summary>
    public SearchLimits Narrow(SearchLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var narrowed = MaxDepth is int cap ? limits with { Depth = Math.Min(limits.Depth ?? cap, cap) } : limits;
        if (Share < 1)
        {
            narrowed = narrowed with
            {
                Nodes = narrowed.Nodes is long nodes ? Math.Max(1, (long)(nodes * Share)) : null,
                Time = narrowed.Time * Share,
            };
        }

        return narrowed;
    }

    internal bool MakesMistakes => Margin > 0;
}

namespace Brakkon.Engine;

/// <summary>
/// The answer of a search. <see cref="BestMove"/> is null only when the side to move has no legal
/// move (it is mated or stalemated); a search stopped at once still names a legal move.
/// </summary>
public sealed record SearchResult(
    EngineMove? BestMove,
    SearchScore Score,
    int Depth,
    long Nodes,
    TimeSpan Elapsed,
    IReadOnlyList<EngineMove> PrincipalVariation);

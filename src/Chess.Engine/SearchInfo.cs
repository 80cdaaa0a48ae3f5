namespace Brakkon.Engine;

/// <summary>What a search reports after each completed depth.</summary>
public sealed record SearchInfo(
    int Depth,
    SearchScore Score,
    long Nodes,
    TimeSpan Elapsed,
    IReadOnlyList<EngineMove> PrincipalVariation)
{
    public long NodesPerSecond => Elapsed.TotalSeconds > 0 ? (long)(Nodes / Elapsed.TotalSeconds) : 0;
}

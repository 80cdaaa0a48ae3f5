namespace Quorve.Realtime.Client;

/// <summary>One dice round checked again from a log: whether the seed is the committed one, the rolls the log holds, and those the seed does not give (with the seed's number).</summary>
public sealed record DiceLogRound(string Room, int Round, bool CommitmentMatches, int Rolls, IReadOnlyList<(long Index, int Logged, int SeedGives)> Wrong)
{
    public bool AllMatch => CommitmentMatches && Wrong.Count == 0;
}

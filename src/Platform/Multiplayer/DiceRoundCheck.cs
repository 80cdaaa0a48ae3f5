namespace Quorve.Platform;

/// <summary>
/// A dice round checked against its revealed seed: whether the seed is the one the room committed to
/// before the round, how many of the round's rolls this phone saw, and those whose number the seed
/// does not give.
/// </summary>
public sealed record DiceRoundCheck(int Round, bool CommitmentMatches, int RollsSeen, IReadOnlyList<DiceRoll> Mismatched)
{
    public bool AllMatch => CommitmentMatches && Mismatched.Count == 0;
}

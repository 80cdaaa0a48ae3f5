namespace Brakkon;

/// <summary>
/// What the referee made of a match message: taken, or ignored and why. A move can also be refused as
/// illegal, which stops the game, or as late, which the mover's time-out or the first move's deadline settles.
/// </summary>
public sealed record MatchVerdict(MatchVerdict.Kind Outcome, string? Why = null)
{
    public enum Kind
    {
        Taken,
        Ignored,
        Late,
        Illegal,
    }

    public static MatchVerdict Taken { get; } = new(Kind.Taken);

    public bool IsTaken => Outcome == Kind.Taken;

    public static MatchVerdict Ignored(string why) => new(Kind.Ignored, why);
}

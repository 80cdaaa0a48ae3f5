namespace Brakkon;

/// <summary>
/// Which roll of the room's dice draws a match's colours. Every phone judges the rolls as the room
/// ordered and stamped them, so both take the same roll, and no phone picks a colour for itself.
/// <list type="bullet">
/// <item>The master's first roll draws them: 1 to 3 make the master White, 4 to 6 Black.</item>
/// <item>
/// A master that never asks must not hold the other player for ever, nor leave them the colours it
/// announces. So the other player's first roll is a call, which draws nothing, and that player's first
/// roll stamped at least <see cref="AnswerSeconds"/> after the call draws the colours, unless a roll of
/// the master's came first. The wait runs on the rolls' own stamps, which both phones hold alike; a
/// player who calls at once gains nothing by it, since no roll can be foreseen and the master who
/// answers in time still draws.
/// </item>
/// <item>No roll after the draw draws anything.</item>
/// </list>
/// Plain logic: the caller says who rolled, as the room has it at that roll.
/// </summary>
public sealed class ColorDraw
{
    /// <summary>How long, by the rolls' stamps, the master has to answer the other player's call.</summary>
    public const double AnswerSeconds = 5;

    /// <summary>The master's colour; None until a roll has drawn it.</summary>
    public Color MasterColor { get; private set; } = Color.None;

    public bool Drawn => MasterColor != Color.None;

    /// <summary>The drawing roll's stamp.</summary>
    public double DrawnAt { get; private set; }

    /// <summary>The stamp of the other player's call; null while they have not rolled.</summary>
    public double? CalledAt { get; private set; }

    public static Color MasterColorFor(int value) => value <= 3 ? Color.White : Color.Black;

    public MatchVerdict Roll(int value, MatchSender? roller, double at)
    {
        if (Drawn)
        {
            return MatchVerdict.Ignored("an earlier roll drew the colours");
        }

        if (value is < 1 or > 6)
        {
            return MatchVerdict.Ignored("no die shows " + value);
        }

        if (roller is not MatchSender who)
        {
            return MatchVerdict.Ignored("the roller is no longer in the room");
        }

        if (!who.IsMaster)
        {
            if (CalledAt is not double called)
            {
                CalledAt = at;
                return MatchVerdict.Ignored("a roll of the player who is not the master only calls for the draw");
            }

            if (at < called + AnswerSeconds)
            {
                return MatchVerdict.Ignored($"the master has {AnswerSeconds} s from the call to draw");
            }
        }

        MasterColor = MasterColorFor(value);
        DrawnAt = at;
        return MatchVerdict.Taken;
    }
}

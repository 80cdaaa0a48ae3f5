namespace Quorve.Platform;

/// <summary>
/// A roll of the room's dice, as the service drew it: for the member <paramref name="Actor"/> who asked,
/// roll <paramref name="Index"/> (from 1) of dice round <paramref name="Round"/>, at the service's time.
/// </summary>
public readonly record struct DiceRoll(int Actor, int Round, long Index, int Value, double ServerTime);

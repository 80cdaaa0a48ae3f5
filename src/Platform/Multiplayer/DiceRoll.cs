namespace Quorve.Platform;

/// <summary>
/// A roll of the room's dice, as the service drew it: for the member <paramref name="Actor"/> who asked,
/// roll <paramref name="Index"/> (from 1) of dice round <paramref name="Round"/>, at the service's time;
/// <paramref name="By"/> is the member who asked for a roll of an away member's (0: the member itself).
/// </summary>
public readonly record struct DiceRoll(int Actor, int Round, long Index, int Value, double ServerTime, int By = 0);

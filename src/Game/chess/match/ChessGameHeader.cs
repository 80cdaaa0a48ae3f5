namespace Brakkon;

/// <summary>What a saved game's header says beyond its result: the kind of game, the players and the time control ("600", "-" for none).</summary>
public sealed record ChessGameHeader(string Event, string White, string Black, string TimeControl);

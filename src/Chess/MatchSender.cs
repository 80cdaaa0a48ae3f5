namespace Brakkon;

/// <summary>Who sent a match message, as the room stamped it: this phone's own player or the other one, and whether the sender is the room's master.</summary>
public readonly record struct MatchSender(bool IsLocal, bool IsMaster);

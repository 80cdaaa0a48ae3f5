namespace Mervane;

/// <summary>A game in progress as the store keeps it (<see cref="ResumableGame"/>): its room, its mode, the player's actor, and when it was last played (Unix ms).</summary>
public sealed record GameToResume(string Room, string Mode, int Actor, long PlayedAtMs);

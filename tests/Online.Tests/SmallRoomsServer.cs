namespace Quorve.Online.Tests;

/// <summary>A node whose rooms may keep only 64 bytes: a chess room fits, a Ludo table's properties do not, so its creation is refused.</summary>
public sealed class SmallRoomsServer() : OnlineServer(new Dictionary<string, string?> { ["Service:MaxRoomBytes"] = "64" });

namespace Quorve.Realtime.Contracts;

/// <summary>Room property keys that mean something to the service and the client library, not only to the game.</summary>
public static class RoomPropertyKeys
{
    /// <summary>The scene the room plays: only the master client sets it, and phones that follow the room's scene load it.</summary>
    public const string Level = "__level";
}

namespace Quorve.Realtime.Contracts;

/// <summary>
/// Room properties that are the service's own word. Members write every other property as they like, so
/// a key that only the service may write starts with <see cref="ServicePrefix"/>: a member's write or a
/// creation naming one is refused, and what a member reads under such a key the room itself put there.
/// </summary>
public static class RoomKeys
{
    public const char ServicePrefix = '#';

    /// <summary>
    /// The room's computer seats, as an array of their actor numbers: seats with no connection, taken on
    /// the master's request, whose dice only the master may ask for. The client library reads it under the
    /// same name (Platform's <c>ComputerSeats.Key</c>; the layers share no assembly).
    /// </summary>
    public const string ComputerSeats = "#computerSeats";

    public static bool IsServiceKey(string key) => key.Length > 0 && key[0] == ServicePrefix;
}

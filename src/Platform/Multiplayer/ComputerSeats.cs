namespace Quorve.Platform;

/// <summary>
/// The room's computer seats, as the service publishes them: an array of actor numbers under a room key
/// that only the service writes (a member's write of it is refused), so what a phone reads there is the
/// room's own word. Seats with no connection that the master's phone plays.
/// </summary>
public static class ComputerSeats
{
    /// <summary>The room key; the service's own keys start with '#'.</summary>
    public const string Key = "#computerSeats";

    /// <summary>The computer seats named in a room's properties (or a change of them); none when there are none.</summary>
    public static int[] In(IReadOnlyDictionary<string, object?> properties) =>
        properties.TryGetValue(Key, out object? value) && value is object?[] seats && seats.All(s => s is int)
            ? [.. seats.Cast<int>()]
            : [];
}

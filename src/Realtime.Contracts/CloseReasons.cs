namespace Quorve.Realtime.Contracts;

/// <summary>
/// The reasons the service gives in SignalR's close message when it closes a connection itself. The
/// reason travels with the close, so a client learns it with the close and never from a push that its
/// SignalR library may hand over only after it reported the connection closed.
/// </summary>
public static class CloseReasons
{
    /// <summary>The node is stopping; the room members among its connections have lost their room with it.</summary>
    public const string NodeStopping = "the service node is stopping";

    private const string TakenOverText = "another connection took over the user id ";

    /// <summary>Why a chat connection loses its user id, as the older connection and a refused Hello are told, without the code.</summary>
    public static string TakenOver(string userId) => TakenOverText + userId;

    /// <summary>The close reason of a chat connection whose user id a newer connection took over.</summary>
    public static string UserIdTakenOver(string userId) => $"{ErrorCodes.InvalidRequest}: {TakenOver(userId)}";

    public static bool IsUserIdTakenOver(string reason) =>
        reason.StartsWith($"{ErrorCodes.InvalidRequest}: {TakenOverText}", StringComparison.Ordinal);
}

namespace Quorve.Platform;

public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected to the service and ready for room operations.</summary>
    ConnectedToMaster,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

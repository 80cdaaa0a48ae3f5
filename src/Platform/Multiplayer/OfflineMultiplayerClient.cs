namespace Quorve.Platform;

/// <summary>The client of a runtime with no service behind it: never connected, never in a room.</summary>
public sealed class OfflineMultiplayerClient : IMultiplayerClient
{
    public bool IsConnected => false;

    public bool InRoom => false;

    public void LeaveRoom(bool becomeInactive = false)
    {
    }

    public void Disconnect()
    {
    }
}

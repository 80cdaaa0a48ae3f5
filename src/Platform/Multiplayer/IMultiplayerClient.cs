namespace Quorve.Platform;

/// <summary>The app's connection to the realtime room service, as far as the menus need it.</summary>
public interface IMultiplayerClient
{
    bool IsConnected { get; }

    bool InRoom { get; }

    /// <summary>Leaves the current room; an inactive member may come back within the room's time to live.</summary>
    void LeaveRoom(bool becomeInactive = false);

    void Disconnect();
}

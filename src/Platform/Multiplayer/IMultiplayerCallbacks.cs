namespace Quorve.Platform;

/// <summary>What the multiplayer client tells the app, always on the runtime's frame. Every method is optional.</summary>
public interface IMultiplayerCallbacks
{
    void OnConnectedToMaster()
    {
    }

    void OnJoinedLobby()
    {
    }

    void OnDisconnected(DisconnectCause cause)
    {
    }

    /// <summary>The connection dropped and the client is trying to get it back (<see cref="IMultiplayerClient.ReconnectsAfterDrops"/>).</summary>
    void OnConnectionInterrupted()
    {
    }

    /// <summary>
    /// The connection is back, and with it the room it was in: with every event missed meanwhile delivered
    /// in order (<paramref name="replayed"/>), or, when the room no longer kept them all, joined afresh
    /// from its snapshot (<see cref="OnJoinedRoom"/> came first).
    /// </summary>
    void OnConnectionResumed(bool replayed)
    {
    }

    void OnCreateRoomFailed(int code, string message)
    {
    }

    void OnJoinRoomFailed(int code, string message)
    {
    }

    void OnJoinRandomFailed(int code, string message)
    {
    }

    void OnJoinedRoom()
    {
    }

    void OnLeftRoom()
    {
    }

    /// <summary>The room went away with the service node that held it; the client is back outside any room.</summary>
    void OnRoomLost(string roomName)
    {
    }

    void OnPlayerEnteredRoom(NetPlayer player)
    {
    }

    void OnPlayerLeftRoom(NetPlayer player)
    {
    }

    /// <summary>A player left, with the service's time of it; by default the plain notice.</summary>
    void OnPlayerLeftRoom(NetPlayer player, RpcInfo left) => OnPlayerLeftRoom(player);

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
    }

    /// <summary>A change of the room's properties with who made it and the service's time of it; by default the plain update.</summary>
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed, RpcInfo writer) => OnRoomPropertiesUpdate(changed);

    /// <summary>The room's dice rolled for a member, in the room's order.</summary>
    void OnDiceRolled(DiceRoll roll)
    {
    }

    /// <summary>A dice round ended and its seed came: the rolls this phone saw of it, checked.</summary>
    void OnDiceRoundChecked(DiceRoundCheck check)
    {
    }

    void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
    }

    /// <summary>A change of a player's properties with the service's time of it; by default the plain update.</summary>
    void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed, RpcInfo writer) => OnPlayerPropertiesUpdate(player, changed);

    void OnMasterClientSwitched(NetPlayer newMaster)
    {
    }

    /// <summary>The service refused one of this phone's room property writes: the very write, as it was sent.</summary>
    void OnRoomPropertiesRefused(IReadOnlyDictionary<string, object?> properties, string message)
    {
    }

    /// <summary>A request the service refused (bad input, rate, rights), other than a join.</summary>
    void OnOperationRefused(string operation, string message)
    {
    }
}

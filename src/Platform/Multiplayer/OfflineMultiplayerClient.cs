/*
 * Stands in for a room service by answering at once from constants: operations that report success
 * return false, and the others do nothing. Callback targets are not kept, so no outcome follows on
 * a later frame and a caller has only the return value to go by. The settable properties hold what
 * they are given, but nothing here acts on it. The journal members come from the interface's
 * default bodies, which keep nothing and refuse a resume.
 */
namespace Quorve.Platform;

/// <summary>The client of a runtime with no service behind it: never connected, never in a room.</summary>
public sealed class OfflineMultiplayerClient : IMultiplayerClient
{
    public ClientState State => ClientState.Disconnected;

    public bool IsConnected => false;

    public bool IsConnectedAndReady => false;

    public bool InLobby => false;

    public bool InRoom => false;

    public string NickName { get; set; } = "";

    public string CloudRegion => "";

    public string UserId => "";

    public int CountOfPlayersOnline => 0;

    public NetRoom? CurrentRoom => null;

    /// <summary>
    /// With null here, NetworkView.IsMine is true for a scene object (owner 0) through its
    /// fallback, and false for an object with any other owner.
    /// </summary>
    public NetPlayer? LocalPlayer => null;

    public NetPlayer? MasterClient => null;

    /// <summary>
    /// Stands still, so the difference between two readings is 0 however long the wait.
    /// </summary>
    public double ServerTime => 0;

    public bool AutomaticallySyncScene { get; set; }

    public bool ConnectUsingSettings(ServiceSettings settings, PlayerIdentity? identity = null) => false;

    public void Disconnect()
    {
    }

    public bool JoinLobby() => false;

    public bool CreateRoom(string? name, RoomOptions options) => false;

    public bool JoinRoom(string name) => false;

    public bool JoinOrCreateRoom(string name, RoomOptions options) => false;

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => false;

    public bool LeaveRoom(bool becomeInactive = false) => false;

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => false;

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) => false;

    public bool SetRoomFlags(bool? isOpen, bool? isVisible) => false;

    public void LoadLevel(int scene)
    {
    }

    /// <summary>
    /// The call is not run locally either, whatever the target.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] args) => false;

    public bool RollDice() => false;

    public bool RollDiceFor(int actor) => false;

    public bool SeatComputers(int count) => false;

    public bool ReconnectsAfterDrops { get; set; }

    public bool IsReconnecting => false;

    public bool RevealDice() => false;

    public Func<int, bool>? SceneLoadGate { get; set; }

    public bool SendVoice(int sequence, byte[] frame) => false;

    public void SetVoiceListener(IVoiceListener? listener)
    {
    }

    public void AddCallbackTarget(IMultiplayerCallbacks target)
    {
    }

    public void RemoveCallbackTarget(IMultiplayerCallbacks target)
    {
    }

    /// <summary>
    /// NetworkView registers from Awake and Assign; with no RPCs arriving, there is nothing to
    /// route by id.
    /// </summary>
    public void RegisterView(int viewId, IRpcReceiver receiver)
    {
    }

    public void UnregisterView(int viewId)
    {
    }

    public void RegisterTemplate(string name, Template template)
    {
    }

    public GameObject? Instantiate(string templateName, GameObject? parent = null) => null;
}

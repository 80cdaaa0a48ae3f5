/*
 * Stands in for the network client so that voice can be tested without a server. Frames going out
 * through SendVoice collect in Sent, and a test passes them on by calling Deliver on the other
 * phone's client, which hands them to the listener set by SetVoiceListener. InRoom decides whether
 * sending works and whether CurrentRoom is there. Requests for rooms, properties, dice and remote
 * calls are answered with false and change nothing.
 */
namespace Quorve.Platform.Tests.Voice;

/// <summary>
/// A client that is in a room as one actor and carries nothing but voice: what the phone sends is
/// kept in <see cref="Sent"/>, and the test hands frames to the phone's listener as the network would.
/// </summary>
public sealed class VoiceRoomClient : IMultiplayerClient
{
    /// <summary>
    /// Made once and kept while InRoom is false, so going back in shows the same room object.
    /// </summary>
    private readonly NetRoom m_Room;

    public VoiceRoomClient(int localActor)
    {
        m_Room = new NetRoom(this, "voice-room", 4);
        // The names follow from the actor number: actor 2 becomes player2 with user id user2, so
        // clients for different actors do not share an identity.
        LocalPlayer = new NetPlayer(this, localActor, "player" + localActor, "user" + localActor, isLocal: true);
    }

    /// <summary>
    /// Nothing here empties the list. Whoever carries the frames must clear it after taking them,
    /// or the next pass delivers the same frames again.
    /// </summary>
    public List<(int Sequence, byte[] Frame)> Sent { get; } = [];

    public IVoiceListener? Listener { get; private set; }

    /// <summary>Whether the phone is in its room; out of it, sending fails as with the real client.</summary>
    public bool InRoom { get; set; } = true;

    /// <summary>
    /// Runs the listener at once on the caller's stack, and the frame is dropped when no listener
    /// is set. InRoom is not looked at here, so a phone out of its room can still be handed frames.
    /// </summary>
    public void Deliver(int actorNumber, int sequence, byte[] frame) => Listener?.OnVoice(actorNumber, sequence, frame);

    public bool SendVoice(int sequence, byte[] frame)
    {
        if (!InRoom)
        {
            return false;
        }

        // The array itself is kept, not a copy, so a later write into it would show in the
        // recorded frame.
        Sent.Add((sequence, frame));
        return true;
    }

    public void SetVoiceListener(IVoiceListener? listener) => Listener = listener;

    /// <summary>
    /// Stays Joined even when InRoom is false; leaving the room shows only in CurrentRoom and in
    /// SendVoice's result.
    /// </summary>
    public ClientState State => ClientState.Joined;

    public bool IsConnected => true;

    public bool IsConnectedAndReady => true;

    public bool InLobby => false;

    public string NickName { get; set; } = "";

    public string CloudRegion => "local";

    public string UserId => LocalPlayer.UserId;

    public int CountOfPlayersOnline => 0;

    public NetRoom? CurrentRoom => InRoom ? m_Room : null;

    public NetPlayer LocalPlayer { get; }

    NetPlayer? IMultiplayerClient.LocalPlayer => LocalPlayer;

    public NetPlayer? MasterClient => null;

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

    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] args) => false;

    public bool RollDice() => false;

    public bool RollDiceFor(int actor) => false;

    public bool SeatComputers(int count) => false;

    public bool ReconnectsAfterDrops { get; set; }

    public bool IsReconnecting => false;

    public bool RevealDice() => false;

    public Func<int, bool>? SceneLoadGate { get; set; }

    /// <summary>
    /// Targets are not kept, so no room callback reaches them from this client.
    /// </summary>
    public void AddCallbackTarget(IMultiplayerCallbacks target)
    {
    }

    public void RemoveCallbackTarget(IMultiplayerCallbacks target)
    {
    }

    public void RegisterView(int viewId, IRpcReceiver receiver)
    {
    }

    public void UnregisterView(int viewId)
    {
    }

    public void RegisterTemplate(string name, Template template)
    {
    }

    /// <summary>
    /// Creates nothing; a test that needs a networked player object builds it in the runtime's
    /// scene, as VoicePhones.PlayerObject does.
    /// </summary>
    public GameObject? Instantiate(string templateName, GameObject? parent = null) => null;
}

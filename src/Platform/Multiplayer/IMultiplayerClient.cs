namespace Quorve.Platform;

/// <summary>
/// The app's connection to the realtime room service. Operations answer at once whether they were
/// sent; the outcome arrives through <see cref="IMultiplayerCallbacks"/> on a later frame.
/// </summary>
public interface IMultiplayerClient
{
    ClientState State { get; }

    bool IsConnected { get; }

    /// <summary>Connected and free for room operations (not joining or leaving).</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>Sent to the service as soon as it is set while connected: it travels with every later
    /// join, and the rooms the player is in hear of the change.</summary>
    string NickName { get; set; }

    /// <summary>The region of the service this phone connected to; empty while not connected.</summary>
    string CloudRegion { get; }

    /// <summary>Assigned by the service for this connection.</summary>
    string UserId { get; }

    int CountOfPlayersOnline { get; }

    NetRoom? CurrentRoom { get; }

    NetPlayer? LocalPlayer { get; }

    NetPlayer? MasterClient { get; }

    /// <summary>The service's clock, in seconds, as this phone estimates it now.</summary>
    double ServerTime { get; }

    /// <summary>Loads the room's scene when the master client loads one.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// Connects and says hello as <paramref name="identity"/>: the service verifies that its key holds
    /// its name and stamps the name as the user id; without one the service may serve an anonymous
    /// connection (tools and tests) or refuse it.
    /// </summary>
    bool ConnectUsingSettings(ServiceSettings settings, PlayerIdentity? identity = null);

    void Disconnect();

    /// <summary>
    /// Whether a dropped connection (not a leave, not a refusal) is tried again by itself: the Hello with
    /// the same identity, then the room it was in, taken back with what it missed. Set before connecting.
    /// </summary>
    bool ReconnectsAfterDrops { get; set; }

    /// <summary>Whether the connection dropped and is being tried again.</summary>
    bool IsReconnecting { get; }

    bool JoinLobby();

    bool CreateRoom(string? name, RoomOptions options);

    bool JoinRoom(string name);

    bool JoinOrCreateRoom(string name, RoomOptions options);

    bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers);

    /// <summary>Leaves the current room; an inactive member may come back within the room's player time to live.</summary>
    bool LeaveRoom(bool becomeInactive = false);

    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>Merges the local player's properties. Outside a room, while connected, they are kept by the
    /// service and travel with the next join; in a room they reach its members too, and stay for later rooms.</summary>
    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);

    bool SetRoomFlags(bool? isOpen, bool? isVisible);

    /// <summary>The master client loads a scene for the whole room; another member only loads it here.
    /// The room's scene is not one of the room's custom properties.</summary>
    void LoadLevel(int scene);

    bool Rpc(int viewId, string method, RpcTarget target, params object?[] args);

    /// <summary>Asks the room to roll its dice for the local player; the roll comes back to every member through <see cref="IMultiplayerCallbacks.OnDiceRolled"/>.</summary>
    bool RollDice();

    /// <summary>
    /// Asks the room to roll its dice for a member who is away (inactive), or, from the master client, for
    /// one of the room's computer seats; the roll names this player as who asked.
    /// </summary>
    bool RollDiceFor(int actor);

    /// <summary>A game's scene is up: from here its room is kept on disk, so that the app started again after a crash can take the game back.</summary>
    void StartGameJournal()
    {
    }

    /// <summary>The game is over or left for good: what was kept of it goes.</summary>
    void EndGameJournal()
    {
    }

    /// <summary>The room of a game kept from before this start; null when there is none.</summary>
    string? JournaledRoom => null;

    /// <summary>
    /// Takes the kept game back: the seat in its room, its scene, and all that happened in it. Refused at
    /// once (false) when not connected, in a room, or nothing is kept; <paramref name="failed"/> hears later
    /// why the room would not take it back.
    /// </summary>
    bool ResumeFromJournal(Action<string> failed) => false;

    /// <summary>
    /// The master client has the room fill <paramref name="count"/> empty seats with computer seats; the room
    /// publishes their actor numbers as its own property "#computerSeats". Refused to another member, for
    /// more seats than are free, and in a closed room.
    /// </summary>
    bool SeatComputers(int count);

    /// <summary>The master client ends the room's dice round: the seed goes to every member, who check the round's rolls.</summary>
    bool RevealDice();

    /// <summary>
    /// Which scenes a load of the room's (the master's, or the scene a join finds) may bring this phone
    /// into while <see cref="AutomaticallySyncScene"/> is on; null follows every load. A refused load is
    /// logged and ignored.
    /// </summary>
    Func<int, bool>? SceneLoadGate { get; set; }

    /// <summary>
    /// Sends one encoded voice frame to the other members of the room, apart from the room's ordered
    /// events: nothing waits for it and a frame that cannot go now is dropped. False when not in a room.
    /// The client may still be writing the array after the call: hand it a frame of its own, as the
    /// encoder makes one for every frame.
    /// </summary>
    bool SendVoice(int sequence, byte[] frame);

    /// <summary>The one listener that hears the room's voice frames; null hears none.</summary>
    void SetVoiceListener(IVoiceListener? listener);

    void AddCallbackTarget(IMultiplayerCallbacks target);

    void RemoveCallbackTarget(IMultiplayerCallbacks target);

    void RegisterView(int viewId, IRpcReceiver receiver);

    /// <summary>Names a template that networked objects can be instantiated from (scene data does this).</summary>
    void RegisterTemplate(string name, Template template);

    /// <summary>Creates a networked object owned by the local player here, and on every phone of the room,
    /// players who join later included. Null when not in a room or the template is unknown.</summary>
    GameObject? Instantiate(string templateName, GameObject? parent = null);

    void UnregisterView(int viewId);
}

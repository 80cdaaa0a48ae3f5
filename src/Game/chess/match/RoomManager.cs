using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// Finds the chess scene its own room: leaves any room it is in, connects, joins the lobby, then tries
/// a named room or a random chess room, and creates one when that fails. A request that has found no
/// room after 15 s sets <see cref="DidTimeout"/>.
/// </summary>
public sealed class RoomManager : Component, IMultiplayerCallbacks
{
    public const double JoinTimeoutSeconds = 15;

    /// <summary>
    /// Marks the rooms the chess scene plays in, so its random join finds only them: a search with no
    /// filter at all would land in a Ludo table's waiting room or the lobby's chess room.
    /// </summary>
    public const string MatchMode = "chessmatch";

    private const string TimeoutWatch = "TimeoutWatch";
    private const string JoinTask = "JoinTask";

    private bool m_LobbyRequested;

    public bool DidTimeout;

    /// <summary>Seconds a game holds the place of a player whose connection dropped, unless "Chess:SeatHoldSeconds" says otherwise.</summary>
    public const int DefaultSeatHoldSeconds = 60;

    /// <summary>
    /// Two players at most; an empty room lives on for 5 s so a returning pair can meet in it, and a
    /// player whose connection drops keeps the place for <paramref name="holdSeconds"/>.
    /// </summary>
    public static RoomOptions RoomOptions(int holdSeconds = DefaultSeatHoldSeconds) => new()
    {
        MaxPlayers = 2,
        EmptyRoomTtl = 5000,
        PlayerTtl = holdSeconds * 1000,
        CustomRoomProperties = new Dictionary<string, object?> { ["mode"] = MatchMode },
        CustomRoomPropertiesForLobby = ["mode"],
        PublishUserId = true,
    };

    public void JoinOrCreateRoom(string? preferredRoomName)
    {
        StopAllTasks();
        // The old room is left at once, so the controller never takes it for the room it asked for.
        if (Runtime.Multiplayer.InRoom)
        {
            Runtime.Multiplayer.LeaveRoom(becomeInactive: true);
        }

        StartTask(TimeoutWatch, WatchTimeout(JoinTimeoutSeconds));
        StartTask(JoinTask, Join(preferredRoomName));
    }

    protected override void Awake() => Runtime.Multiplayer.AddCallbackTarget(this);

    protected override void OnDestroy() => Runtime.Multiplayer.RemoveCallbackTarget(this);

    private IEnumerable<Wait?> WatchTimeout(double seconds)
    {
        DidTimeout = false;
        double left = seconds;
        while (!Runtime.Multiplayer.InRoom && left >= 0)
        {
            yield return Wait.NextFrame;
            left -= Runtime.DeltaTime;
        }

        if (left <= 0)
        {
            Runtime.Log.Info("No room found within " + seconds + " s");
            DidTimeout = true;
            StopAllTasks();
        }
    }

    private IEnumerable<Wait?> Join(string? preferredRoomName)
    {
        IMultiplayerClient client = Runtime.Multiplayer;
        if (!client.IsConnected)
        {
            client.ConnectUsingSettings(new ServiceSettings(
                Runtime.Config["Service:Address"],
                Runtime.Config["Service:AppId"],
                Runtime.Config["Service:AppVersion"],
                Runtime.Config["Service:Region"]), Mervane.InstallationKey.Identity(Runtime));
        }

        while (!client.IsConnectedAndReady)
        {
            yield return Wait.NextFrame;
        }

        if (!client.InLobby && !m_LobbyRequested)
        {
            m_LobbyRequested = client.JoinLobby();
        }

        while (!client.InLobby)
        {
            yield return Wait.NextFrame;
        }

        m_LobbyRequested = false;
        if (!string.IsNullOrEmpty(preferredRoomName))
        {
            client.JoinOrCreateRoom(preferredRoomName, RoomOptions(SeatHoldSeconds(Runtime.Config)));
        }
        else
        {
            client.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = MatchMode }, 2);
        }
    }

    private void CreateUnnamedRoom() => Runtime.Multiplayer.CreateRoom(null, RoomOptions(SeatHoldSeconds(Runtime.Config)));

    /// <summary>The hold of a dropped player's place, from "Chess:SeatHoldSeconds" (1 to 600), else the default.</summary>
    public static int SeatHoldSeconds(AppConfig config) =>
        int.TryParse(config["Chess:SeatHoldSeconds"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seconds) && seconds is > 0 and <= 600
            ? seconds
            : DefaultSeatHoldSeconds;

    void IMultiplayerCallbacks.OnJoinRandomFailed(int code, string message) => CreateUnnamedRoom();

    void IMultiplayerCallbacks.OnJoinRoomFailed(int code, string message) => CreateUnnamedRoom();

    void IMultiplayerCallbacks.OnDisconnected(DisconnectCause cause) => m_LobbyRequested = false;
}

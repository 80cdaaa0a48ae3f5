using System.Globalization;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// An online Ludo table, the scene object "RelayRoom": every phone of the room runs its own copy.
/// It seats the players, starts the round, passes the turn through the room's properties, rolls the
/// local dice and tells the other phones of its rolls and moves, which they check against their own
/// board before they replay them. The copies agree only through the room's and players' properties
/// and the RPCs on the networked player objects; the service orders every event the same way for
/// every phone. One design for every size: <see cref="Variant"/> holds what differs.
/// </summary>
public abstract partial class LudoRelayTable : LudoTableCore, IMultiplayerCallbacks
{
    public const string RoundInProgressKey = "roundInProgressHash";
    public const string RoundNumberKey = "roundNumber";
    public const string CurrentlyPlayingKey = "currentlyPlayingHash";
    public const string CurrentlyPlayingNumberKey = "currentlyPlayingNumberHash";
    public const string PlayerBalancesKey = "playerBalances";
    public const string IsSeatedKey = "isSeatedHash";
    public const string AvatarKey = "avatar";
    public const string BalanceKey = "balance";
    public const string HasPackedKey = "hasPacked";
    public const int DefaultBalance = 100;
    public const double FirstUpdateSeconds = 3;
    public const double UpdateEverySeconds = 2;
    public const int StartCountdownSteps = 5;
    public const double NoticeSeconds = 3;

    // Timed tasks and delayed calls, by operation name.
    public const string StartingInFiveTask = "StartingInFive";
    public const string LocalTurnTask = "LocalTurnAnimation";
    public const string OtherTurnTask = "OtherTurnAnimation";
    public const string CreditRewardsTask = "CreditRewards";

    public readonly SortedDictionary<int, NetPlayer> seatedPlayers = [];
    public Label? dealerMessages;
    public NetPlayer? currentlyPlaying;
    public int roomRoundNumber;
    public TableConsole? roomConsole;
    public bool isRoundInProgress;

    public bool isLocalPlayerSeated;
    public bool hasMissedOnce;
    public bool localHasPacked;
    public int localBalance;

    /// <summary>The actor shown at each other seat position (element p − 1 for position p); 0 is nobody. Never cleared.</summary>
    public int[] otherSeatActors = [];

    public Dictionary<int, int> playerBalances = [];
    public GameObject? localPlayer;
    public int localPlayerNumber;

    public GameObject? sitButton;
    public GameObject? localPlayerControls;
    public GameObject? loadingScreen;

    /// <summary>Each other seat position's countdown image, element p − 1 for position p.</summary>
    public Image?[] seatTimeOuts = [];

    public Image? redAvatar;

    /// <summary>Each other seat position's avatar image, element p − 1 for position p.</summary>
    public Image?[] seatAvatars = [];

    public Label? localNameText;

    /// <summary>Each other seat position's name label, element p − 1 for position p.</summary>
    public Label?[] seatNames = [];

    public Label? localPlayerBalance;

    /// <summary>Each other seat position's seat object, hidden until a player is placed there.</summary>
    public GameObject?[] otherSeats = [];

    public GameObject? connectedPlayersHolder;

    /// <summary>The scene's "GameManager".</summary>
    public ILudoGameManager? gameManager;

    // Set once the game has its result on this phone (a win, a loss, or the table's end): from then
    // on nothing is paid, no turn passes and no round starts.
    private bool m_GameOver;

    // The dealer line's notices stand this long before the turn's text comes back: it follows them at
    // once on every delivered change, and a notice replaced in the same step is never read.
    private double m_NoticeUntil;
    private string? m_TurnText;

    // The round's seat layout was made on this phone (at its own start, or when the start arrived).
    private bool m_RoundStarted;

    // This phone passed the turn on and the room has not yet said so: until a write naming another
    // player arrives, a stale "it's your turn" from the room's copy is not the local player's turn.
    private bool m_HandedOver;

    public abstract TableVariant Variant { get; }

    /// <summary>Whether this phone's game has its result.</summary>
    public bool IsGameOver => m_GameOver;

    protected override bool LocalMayMove => isLocalTurn && !m_GameOver && !IsBusy;

    // The referee's board decides every move; the pieces act out what it says.
    public override Rules.LudoMoveOutcome? TakeMove(LudoPiece piece, int roll) => LocalMoveOutcome(piece, roll);

    public override void MoveLanded(Rules.LudoMoveOutcome outcome) => ActOut(outcome);

    private IMultiplayerClient Client => Runtime.Multiplayer;

    private NetRoom? Room => Client.CurrentRoom;

    private int LocalActor => Client.LocalPlayer?.ActorNumber ?? 0;

    protected override void Awake()
    {
        int positions = Variant.OtherPositions;
        if (otherSeatActors.Length != positions)
        {
            otherSeatActors = new int[positions];
        }
    }

    /// <summary>Scene arrival.</summary>
    protected override void Start()
    {
        gameManager ??= Scene.Find("GameManager")?.GetComponent<ILudoGameManager>();
        Client.AddCallbackTarget(this);
        SetUpChatAndVoice();
        loadingScreen?.SetActive(true);
        // A phone at a table follows no scene load of the room's: the master may not move it off its game.
        Client.SceneLoadGate = _ => false;
        // Before anything is made here, so a start after a crash makes it again under the same ids.
        Client.StartGameJournal();
        SetLocalInfo();
        UpdatePlayersCurrentlyInMatch();
        SeatComputerPlayers();
        UpdateRoomData();
        UpdateConsole();
        InvokeRepeating(nameof(UpdateEachSec), UpdateEachSec, FirstUpdateSeconds, UpdateEverySeconds);
        InvokeRepeating(nameof(PlayAwaySeat), PlayAwaySeat, AwayPlaySeconds, AwayPlaySeconds);
        InvokeRepeating(nameof(PlayComputerSeat), PlayComputerSeat, ComputerPlaySeconds, ComputerPlaySeconds);
        Invoke(nameof(CloseSeats), CloseSeats, SeatWaitSeconds);
        InstantiateLocalPlayer();
    }

    protected override void Update()
    {
        StartWaitingReplay();
        ApplyVoice();
    }

    protected override void OnDestroy()
    {
        // Off the table before its round (the way back, the room gone): the fee was never spent.
        if (!m_RoundStarted)
        {
            FeeBack("left the table before its round started");
        }

        Client.RemoveCallbackTarget(this);
        Client.SceneLoadGate = null;
    }

    void IMultiplayerCallbacks.OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed, RpcInfo writer) =>
        PlayerPropertiesChanged(player, changed, writer.SentServerTime);

    void IMultiplayerCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed, RpcInfo writer)
    {
        // The round's start is laid out first, so the turn written with it is judged by its seats.
        if (Flag(changed, RoundInProgressKey))
        {
            UpdateRoomData();
            Referee.RoundHeard(writer.SentServerTime);
        }

        if (changed.ContainsKey(CurrentlyPlayingKey))
        {
            TurnWritten(Number(changed, CurrentlyPlayingKey, 0), writer);
        }

        UpdateRoomData();
        UpdateConsole();
    }

    void IMultiplayerCallbacks.OnPlayerLeftRoom(NetPlayer player, RpcInfo left) => PlayerLeft(player, left.SentServerTime);

    void IMultiplayerCallbacks.OnPlayerEnteredRoom(NetPlayer player) => PlayerBack(player);

    void IMultiplayerCallbacks.OnConnectionResumed(bool replayed)
    {
        // Back in the seat, at the place in the room's order where the others heard of it.
        Referee.SeatAway(LocalActor, away: false);
        if (replayed)
        {
            AfterDrop();
        }
        // The room's events from the drop on were handed over in order, and the board took them as they
        // came. A room that no longer kept them all cannot be followed from its snapshot: the table is gone.
        if (!replayed && !m_GameOver)
        {
            TableLost("the room's events from the drop on are no longer kept");
        }

        UpdateRoomData();
        SetProfileAvatars();
        UpdateConsole();
    }

    void IMultiplayerCallbacks.OnDiceRolled(DiceRoll roll)
    {
        DiceRolled(roll);
        UpdateConsole();
    }

    void IMultiplayerCallbacks.OnDiceRoundChecked(DiceRoundCheck check) => DiceChecked(check);

    // A master who left before revealing the game's dice hands the reveal to the next one.
    void IMultiplayerCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        MasterSwitched(newMaster);
        if (m_GameOver && DiceCheck is null && newMaster.IsLocal)
        {
            RevealTheDice();
        }
    }

    void IMultiplayerCallbacks.OnOperationRefused(string operation, string message)
    {
        Runtime.Log.Error($"the room service refused {operation}: {message}");
        switch (operation)
        {
            case "Rpc" or "RpcBatch":
                OwnMessagesLost();
                break;
            case "RollDice":
                RollRequestLost();
                break;
            case "RollDiceFor":
                m_AwayRollAsked = false;
                ComputerRequestLost();
                break;
        }
    }

    void IMultiplayerCallbacks.OnRoomPropertiesRefused(IReadOnlyDictionary<string, object?> properties, string message) => RoomWriteRefused(properties);

    void IMultiplayerCallbacks.OnLeftRoom() => TableLost("left the room");

    void IMultiplayerCallbacks.OnRoomLost(string roomName) => TableLost("the room was lost with its service node");

    private static bool Flag(IReadOnlyDictionary<string, object?> properties, string key) =>
        properties.TryGetValue(key, out object? value) && value is true;

    private static int Number(IReadOnlyDictionary<string, object?> properties, string key, int absent) =>
        properties.TryGetValue(key, out object? value) && value is int number ? number : absent;

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    private static string Text(bool flag) => flag ? "True" : "False";

    /// <summary>A notice on the dealer line; the turn's own text waits until it has been read.</summary>
    private void SetDealer(string text)
    {
        m_NoticeUntil = Runtime.Time + NoticeSeconds;
        if (dealerMessages is not null)
        {
            dealerMessages.text = text;
        }
    }

    private void AppendDealer(string text)
    {
        m_NoticeUntil = Runtime.Time + NoticeSeconds;
        if (dealerMessages is not null)
        {
            dealerMessages.text += text;
        }
    }

    /// <summary>Whose turn it is, on the dealer line once any notice has stood its time.</summary>
    private void SetTurnText(string text)
    {
        m_TurnText = text;
        CancelInvoke(nameof(ShowTurnText));
        if (Runtime.Time + Runtime.TimeEpsilon >= m_NoticeUntil)
        {
            ShowTurnText();
        }
        else
        {
            Invoke(nameof(ShowTurnText), ShowTurnText, m_NoticeUntil - Runtime.Time);
        }
    }

    private void ShowTurnText()
    {
        if (dealerMessages is not null && m_TurnText is string text && !m_GameOver)
        {
            dealerMessages.text = text;
        }
    }

    // A write that cannot even be sent is said in the log; one the service refuses comes back
    // through OnOperationRefused.
    private void WritePlayer(Dictionary<string, object?> properties)
    {
        if (!Client.SetLocalPlayerProperties(properties))
        {
            Runtime.Log.Warn("could not send the player's " + string.Join(", ", properties.Keys));
        }
    }

    private void WriteRoom(Dictionary<string, object?> properties)
    {
        if (Room?.SetCustomProperties(properties) != true)
        {
            Runtime.Log.Warn("could not send the room's " + string.Join(", ", properties.Keys));
        }
    }

    /// <summary>The seated player at a seat index, or null.</summary>
    private NetPlayer? SeatedAt(int seatIndex) =>
        seatIndex >= 0 && seatIndex < seatedPlayers.Count ? seatedPlayers.Values.ElementAt(seatIndex) : null;

    /// <summary>A player's seat index among the seated, or −1.</summary>
    private int SeatIndexOf(int actor)
    {
        int index = 0;
        foreach (int seated in seatedPlayers.Keys)
        {
            if (seated == actor)
            {
                return index;
            }

            index++;
        }

        return -1;
    }
}

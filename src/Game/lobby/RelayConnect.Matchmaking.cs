using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// Matchmaking: a search for a room of a mode (paid for Ludo), private tables by name, the waiting
/// room's seats and the countdown that moves a full room into its game scene. A table fee belongs to
/// the search that took it and is held in the store (<see cref="HeldTableFee"/>) from the moment it is
/// taken: it comes back whenever that search ends without a table, the player leaves the waiting room
/// or the room goes away under them. A room that moves into its game scene takes the fee along, still
/// held: the table spends it when its round starts, and a fee whose round never started (the app
/// closed or crashed first) comes back at the next start.
/// </summary>
public sealed partial class RelayConnect
{
    public const int TableFee = 10;

    /// <summary>Seconds a Ludo table holds the seat of a player whose connection dropped, unless "Ludo:SeatHoldSeconds" says otherwise.</summary>
    public const int DefaultSeatHoldSeconds = 60;
    public const int MaxTableCreations = 3;
    public const string PasswordRequired = "Password Required";
    public const string StartingInPrefix = "Starting in ";
    public const string StartingTimerName = "StartingTimer";
    public const string NotEnoughChipsText = "A table costs 10 chips. Watch an ad for 20 chips, or top up, on the Chips card below.";
    public const string TableFullText = "That table is full";
    public const string NoSuchTableText = "No such table";
    public const string NoTableFoundText = "No table could be found just now. Your 10 chips are back; please try again.";
    public const string NotConnectedText = "Not connected to the game service yet. Please try again in a moment.";
    /// <summary>The prompt's colour when it asks for what is missing: a red that reads on the card.</summary>
    public static readonly Rgba PromptProblemColor = Rgba.FromHex(0xFF6B6B);

    public const string ConnectionLostText = "The connection to the game service was lost.";
    public const string ChessNotFoundText = "No chess room could be opened just now. Please try again.";
    public const string SearchingText = "Looking for a table…";

    /// <summary>
    /// Seconds, per player at the table, that a public table may go without a newcomer before its players
    /// look for a fuller one (each phone waits between one and two times that). Players who searched at the
    /// same moment all find no table and make their own, and a short table waits for ever when nobody else
    /// comes: trading it for a fuller one joins them up. The emptier the table, the sooner its players move;
    /// a move that found nobody else waits twice as long before the next (up to 16 times), so a lone
    /// player in a quiet lobby does not hop tables every few seconds.
    /// </summary>
    public const double RegroupSecondsPerPlayer = 2;

    public const int MaxRegroupDoublings = 4;

    // Chips the running search took and holds (nothing for chess); they follow it into its room and back out.
    private int m_SearchFee;
    private bool m_Searching;
    private bool m_PrivateSearch;
    private bool m_JoinByNamePending;
    private int m_Creations;
    private bool m_Starting;
    // The room came from a public search, so a table that stays short may be traded for a fuller one.
    private bool m_PublicTable;
    private bool m_Regrouping;
    private bool m_Regrouped;
    private int m_LonelyRegroups;

    public void SelectMode(int clickedMode)
    {
        if (clickedMode is < 0 or > 2)
        {
            return;
        }

        selectedMode = clickedMode;
        (Button? Public, Button? Private)[] sizes = [(twoP, twoPprivate), (fourP, fourPprivate), (sixP, sixPprivate)];
        for (int i = 0; i < sizes.Length; i++)
        {
            sizes[i].Public?.GameObject.SetActive(i == clickedMode);
            sizes[i].Private?.GameObject.SetActive(i == clickedMode);
        }
    }

    /// <summary>Chess: a random room of two, created when there is none. Chess is free.</summary>
    public void FindMatch()
    {
        if (!BeginSearch(fee: 0, isPrivate: false))
        {
            return;
        }

        gameMode = OnlineMode.Chess;
        SearchStarted(Runtime.Multiplayer.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = OnlineMode.Chess }, 2));
    }

    /// <summary>Pays the table fee and searches a public table of the chosen size.</summary>
    public void FindLudoMatch()
    {
        if (TakeFee("Not enough balance, watch an ad to get 20 Chips") is null)
        {
            return;
        }

        switch (selectedMode)
        {
            case 0:
                FindLudo2pMatch();
                break;
            case 1:
                FindLudo4pMatch();
                break;
            case 2:
                FindLudo6pMatch();
                break;
        }
    }

    public void FindLudo2pMatch() => FindLudoTable(OnlineMode.Ludo2p, 2);

    public void FindLudo4pMatch() => FindLudoTable(OnlineMode.Ludo4p, 4);

    public void FindLudo6pMatch() => FindLudoTable(OnlineMode.Ludo6p, 6);

    public void SetLocalPlayerInfo()
    {
        int balance = quorveLoginManager is QuorveLoginManager wallet ? wallet.TryChangeChips(wallet.GetCurrentBalance) ?? 0 : 0;
        Runtime.Multiplayer.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            ["isSeatedHash"] = false,
            ["myrank"] = 0,
            ["hasSeen"] = false,
            ["hasPacked"] = false,
            ["balance"] = balance,
        });
    }

    public void OnRoomNameUpdate() => enteredRoomId = privateRoomName?.text ?? "";

    /// <summary>Pays the table fee and joins the private table of the typed name; the first friend there creates it.</summary>
    public void JoinPrivateLudoMatch()
    {
        string name = PrivateTableName.Normalize(privateRoomName?.text ?? "");
        if (name.Length == 0)
        {
            if (roomNamePrompt is not null)
            {
                roomNamePrompt.text = PasswordRequired;
                roomNamePrompt.color = PromptProblemColor;
            }

            return;
        }

        if (TakeFee("Not enough balance, add points from main menu") is null)
        {
            return;
        }

        m_PrivateSearch = true;
        SetLocalPlayerInfo();
        m_JoinByNamePending = true;
        SearchStarted(Runtime.Multiplayer.JoinRoom(name));
    }

    /// <summary>Joins or creates a public table under a name of the usual form.</summary>
    public void CreateLudoContest() => CreateLudoTable(PublicTableName(), isPrivate: false);

    /// <summary>Joins or creates the private table <paramref name="roomId"/>.</summary>
    public void CreateLudoContest(string roomId) => CreateLudoTable(roomId, isPrivate: true);

    /// <summary>Leaves the waiting room: the fee this search took comes back.</summary>
    public void LeaveRoom()
    {
        CancelInvoke(nameof(Regroup));
        m_PublicTable = false;
        if (Runtime.Multiplayer.InRoom)
        {
            StopCountdowns();
            RefundSearchFee("the player left the waiting room");
            m_Searching = false;
            Runtime.Multiplayer.LeaveRoom();
        }

        HideWaitingRoom();
    }

    public void HideWaitingRoom()
    {
        TableLeft();
        waitingRoom?.SetActive(false);
        twoPlayersWaitingRoom?.SetActive(false);
        fourPlayersWaitingRoom?.SetActive(false);
        sixPlayersWaitingRoom?.SetActive(false);
    }

    public void StartChessNow() => StartNow(OnlineMode.Chess, chessSceneIndex);

    public void StartLudo2pNow() => StartNow(OnlineMode.Ludo2p, ludo2pSceneIndex);

    public void StartLudo4pNow() => StartNow(OnlineMode.Ludo4p, ludo4pSceneIndex);

    public void StartLudo6pNow() => StartNow(OnlineMode.Ludo6p, ludo6pSceneIndex);

    /// <summary>Shows the waiting room of the room's size with a seat for each player in it.</summary>
    public void ListPlayers()
    {
        if (Runtime.Multiplayer.CurrentRoom is not NetRoom room)
        {
            return;
        }

        NetPlayer[] players = [.. room.Players.Where(p => !p.IsInactive)];
        GameObject? panel = room.MaxPlayers switch
        {
            2 => twoPlayersWaitingRoom,
            4 => fourPlayersWaitingRoom,
            _ => sixPlayersWaitingRoom,
        };
        panel?.SetActive(true);
        PlayerLoaded?[] slots = [.. PlayerLoaded.SlotNames.Select(n => panel?.FindChild(n)?.GetComponent<PlayerLoaded>())];
        var filled = new bool[slots.Length];
        int count = 0;
        if (room.MaxPlayers == 2)
        {
            foreach (NetPlayer player in players)
            {
                // Each phone sees itself in the first seat and the other player in the second.
                int seat = player.IsLocal ? 0 : 1;
                Fill(slots[seat], player);
                filled[seat] = true;
                count++;
                Runtime.Log.Info("number of connected players: " + count);
            }
        }
        else
        {
            int seats = room.MaxPlayers == 4 ? 4 : 6;
            count = players.Length;
            for (int i = 0; i < players.Length && i < seats; i++)
            {
                Fill(slots[i], players[i]);
                filled[i] = true;
            }
        }

        FillComputerSeats(slots, filled, ref count);

        for (int i = 0; i < slots.Length; i++)
        {
            if (!filled[i])
            {
                slots[i]?.Waiting();
            }
        }

        numberOfPlayersConnected = count;
    }

    /// <summary>A full room with a mode counts down on this phone.</summary>
    public void CheckAndStartMatch()
    {
        if (Runtime.Multiplayer.CurrentRoom is NetRoom room && SeatsTaken(room) == room.MaxPlayers
            && room.CustomProperties.TryGetValue("mode", out object? mode) && OnlineMode.Named(mode as string) is OnlineMode named)
        {
            StartCountdown(named);
        }
    }

    void IMultiplayerCallbacks.OnJoinRandomFailed(int code, string message)
    {
        if (!m_Searching || gameMode.Length == 0)
        {
            return;
        }

        if (gameMode == OnlineMode.Chess)
        {
            Runtime.Log.Info("Failed to join a room...");
            CreateChessRoom();
        }
        else if (OnlineMode.Named(gameMode)?.IsLudo == true)
        {
            CreateLudoContest();
        }
    }

    void IMultiplayerCallbacks.OnJoinRoomFailed(int code, string message)
    {
        if (!m_Searching)
        {
            return;
        }

        if (m_JoinByNamePending)
        {
            // No table of that name yet: the first friend to arrive creates it.
            m_JoinByNamePending = false;
            CreateLudoContest(PrivateTableName.Normalize(privateRoomName?.text ?? ""));
            return;
        }

        // A join-or-create failed: the name is taken by a table that is full or already playing.
        if (m_Creations >= MaxTableCreations)
        {
            Runtime.Log.Warn($"no table after {m_Creations} tries: {code} {message}");
            bool taken = code is JoinFailures.GameFull or JoinFailures.GameClosed;
            SearchEndedWithoutRoom(m_PrivateSearch && taken ? TableFullText : NoTableFoundText);
            return;
        }

        // Many players may be searching at once: a short, random pause spreads their next tries.
        double pause = m_PrivateSearch ? 1 : 0.1 + (Runtime.Random.Value * 0.5);
        Invoke("RetrySearch", RetrySearch, pause);
    }

    void IMultiplayerCallbacks.OnCreateRoomFailed(int code, string message)
    {
        if (!m_Searching)
        {
            return;
        }

        Runtime.Log.Warn($"room creation refused: {code} {message}");
        if (gameMode == OnlineMode.Chess && m_Creations < MaxTableCreations)
        {
            CreateChessRoom();
            return;
        }

        SearchEndedWithoutRoom(gameMode == OnlineMode.Chess ? ChessNotFoundText : NoTableFoundText);
    }

    void IMultiplayerCallbacks.OnJoinedRoom()
    {
        m_JoinByNamePending = false;
        NetRoom? room = Runtime.Multiplayer.CurrentRoom;
        if (m_Searching && m_PrivateSearch && room is not null
            && (room.CustomProperties.GetValueOrDefault("mode") as string is not string found || OnlineMode.Named(found) is not { IsLudo: true }))
        {
            // A private name lands only at a Ludo table: a chess room (or any other) of that name is not one.
            Runtime.Log.Warn($"the room \"{room.Name}\" is not a Ludo table; leaving it");
            Runtime.Multiplayer.LeaveRoom();
            SearchEndedWithoutRoom(NoSuchTableText);
            return;
        }

        // A table joined by name, or a public name that a table of another size holds: the room says
        // what it is, and every phone in it counts down and follows into that game.
        if (room?.CustomProperties.TryGetValue("mode", out object? mode) == true && OnlineMode.Named(mode as string) is OnlineMode roomMode)
        {
            gameMode = roomMode.Name;
        }

        if (m_Searching)
        {
            m_Searching = false;
            m_PublicTable = !m_PrivateSearch;
            SetMessage("");
        }

        if (room is not null && room.PlayerCount > 1)
        {
            m_LonelyRegroups = 0;
        }
        else if (m_Regrouped)
        {
            m_LonelyRegroups++;
        }

        m_Regrouped = false;
        if (JoinedTable(room))
        {
            return;
        }

        if (OnlineMode.Named(gameMode) is not OnlineMode joined)
        {
            return;
        }

        Runtime.Multiplayer.AutomaticallySyncScene = true;
        if (joined.Name == OnlineMode.Chess)
        {
            waitingRoom?.SetActive(true);
        }

        ListPlayers();
        if (room is not null && SeatsTaken(room) == room.MaxPlayers)
        {
            StartCountdown(joined);
            Runtime.Log.Info("Starting match..");
        }

        ScheduleRegroup();
    }

    void IMultiplayerCallbacks.OnPlayerEnteredRoom(NetPlayer player)
    {
        TableArrival();
        ListPlayers();
        CheckAndStartMatch();
        ScheduleRegroup();
    }

    void IMultiplayerCallbacks.OnPlayerLeftRoom(NetPlayer player)
    {
        ListPlayers();
        // A room that is no longer full does not start: it waits for another player.
        if (!m_Starting && Runtime.Multiplayer.CurrentRoom is NetRoom room && SeatsTaken(room) < room.MaxPlayers)
        {
            StopCountdowns();
        }

        ScheduleRegroup();
    }

    void IMultiplayerCallbacks.OnLeftRoom()
    {
        if (m_Starting)
        {
            return;
        }

        if (m_Regrouping)
        {
            // Off a table that stayed short: the same search, with its fee, looks again.
            m_Regrouping = false;
            m_Regrouped = true;
            m_Creations = 0;
            RetrySearch();
            return;
        }

        // Not the player's own leaving (that refunded already): the room went away under them.
        StopCountdowns();
        RefundSearchFee("the room went away");
        HideWaitingRoom();
        Runtime.Multiplayer.JoinLobby();
    }

    void IMultiplayerCallbacks.OnRoomLost(string roomName) => SetMessage(ConnectionLostText);

    private void FindLudoTable(string mode, int seats)
    {
        if (!m_Searching && !BeginSearch(fee: 0, isPrivate: false))
        {
            return;
        }

        SetLocalPlayerInfo();
        gameMode = mode;
        SearchStarted(Runtime.Multiplayer.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = mode }, seats));
    }

    /// <summary>Reads the balance and takes the table fee; null (and the reason on screen) when it cannot.</summary>
    private int? TakeFee(string lowBalanceLog)
    {
        if (m_Searching || Runtime.Multiplayer.InRoom)
        {
            return null;
        }

        if (!Runtime.Multiplayer.IsConnectedAndReady)
        {
            SetMessage(NotConnectedText);
            return null;
        }

        if (quorveLoginManager is not QuorveLoginManager wallet || wallet.TryChangeChips(wallet.GetCurrentBalance) is not int balance)
        {
            // The login manager has said on the chips card why chips are paused.
            return null;
        }

        Runtime.Log.Info("Current balance: " + balance.ToString(CultureInfo.InvariantCulture));
        if (balance < TableFee)
        {
            Runtime.Log.Info(lowBalanceLog);
            SetMessage(NotEnoughChipsText);
            return null;
        }

        // Taken before it is held: an app stopped between the two loses the fee rather than minting one.
        if (!wallet.SubtractFromBalanceRefresh())
        {
            return null;
        }

        try
        {
            HeldTableFee.For(Runtime).Hold(TableFee);
        }
        catch (SettingsSaveException e)
        {
            Runtime.Log.Error("the table fee could not be held, so no search starts: " + e.Message);
            wallet.AddToBalanceRefresh();
            SetMessage(QuorveLoginManager.ChipsNotSavedText);
            return null;
        }

        BeginSearch(TableFee, isPrivate: false);
        return TableFee;
    }

    private bool BeginSearch(int fee, bool isPrivate)
    {
        if (m_Searching || Runtime.Multiplayer.InRoom)
        {
            return false;
        }

        if (!Runtime.Multiplayer.IsConnectedAndReady)
        {
            SetMessage(NotConnectedText);
            return false;
        }

        m_Searching = true;
        SearchBegan();
        m_SearchFee = fee;
        m_PrivateSearch = isPrivate;
        m_JoinByNamePending = false;
        m_Regrouping = false;
        m_Regrouped = false;
        m_LonelyRegroups = 0;
        m_Creations = 0;
        m_Starting = false;
        SetMessage(SearchingText);
        return true;
    }

    /// <summary>A request the client could not even send ends the search at once.</summary>
    private void SearchStarted(bool sent)
    {
        if (!sent)
        {
            SearchEndedWithoutRoom(NotConnectedText);
        }
    }

    private void RetrySearch()
    {
        if (!m_Searching)
        {
            return;
        }

        if (m_PrivateSearch)
        {
            CreateLudoContest(PrivateTableName.Normalize(privateRoomName?.text ?? ""));
        }
        else if (OnlineMode.Named(gameMode) is OnlineMode mode)
        {
            // Tables may have opened since: look for one before making another.
            SearchStarted(Runtime.Multiplayer.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = mode.Name }, mode.Seats));
        }
    }

    /// <summary>Gives a short public table a while for a newcomer; a table that fills, or has filled, keeps its players.</summary>
    private void ScheduleRegroup()
    {
        CancelInvoke(nameof(Regroup));
        if (m_PublicTable && !m_Starting && RegroupsYet && Runtime.Multiplayer.CurrentRoom is NetRoom room && SeatsTaken(room) < room.MaxPlayers)
        {
            double pause = RegroupSecondsPerPlayer * room.PlayerCount * (1 + Runtime.Random.Value);
            Invoke(nameof(Regroup), Regroup, pause * (1 << Math.Min(m_LonelyRegroups, MaxRegroupDoublings)));
        }
    }

    private void Regroup()
    {
        if (!m_PublicTable || m_Starting || !RegroupsYet || Runtime.Multiplayer.CurrentRoom is not NetRoom room || SeatsTaken(room) >= room.MaxPlayers)
        {
            return;
        }

        // The phone searches again as it did at first, its waiting room put away until the next table.
        Runtime.Log.Info("nobody came to the table for a while; looking for a fuller one");
        SearchAgain();
    }

    /// <summary>Off this table to search again with the same fee: the room is left, and its leaving starts the search.</summary>
    private void SearchAgain()
    {
        m_Regrouping = true;
        m_Searching = true;
        m_PublicTable = false;
        HideWaitingRoom();
        SetMessage(SearchingText);
        Runtime.Multiplayer.LeaveRoom();
    }

    private void CreateLudoTable(string name, bool isPrivate)
    {
        string hostName = quorveLoginManager?.localUser ?? Runtime.Store.GetString("localuser");
        Runtime.Log.Info("Logged in with: " + hostName);
        NetworkPlayerSetup();
        if (isPrivate && OnlineMode.LudoOfSize(selectedMode) is OnlineMode chosen)
        {
            gameMode = chosen.Name;
        }

        if (OnlineMode.Named(gameMode) is not { IsLudo: true } mode)
        {
            SearchEndedWithoutRoom(NoTableFoundText);
            return;
        }

        var properties = new Dictionary<string, object?>
        {
            ["mode"] = mode.Name,
            [RoomProperty.mode] = mode.Name,
            ["boot"] = TableFee,
            ["roundInProgressHash"] = false,
            ["roundNumber"] = 0,
            ["currentlyPlayingNumberHash"] = 0,
            ["existingRanks"] = new Dictionary<int, int>(),
            ["playerBalances"] = new Dictionary<int, int>(),
            ["roomChaalAmount"] = 0,
        };
        Runtime.Log.Info("Hosted by: " + hostName);
        properties[RoomProperty.host] = hostName;
        var options = new RoomOptions
        {
            MaxPlayers = mode.Seats,
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = isPrivate ? [] : ["mode", "boot", RoomProperty.mode, RoomProperty.boot, RoomProperty.host],
            // A player whose connection drops keeps the seat this long, and comes back to it.
            PlayerTtl = SeatHoldSeconds * 1000,
            PublishUserId = true,
        };
        m_Creations++;
        SearchStarted(Runtime.Multiplayer.JoinOrCreateRoom(name, options));
    }

    private void CreateChessRoom()
    {
        m_Creations++;
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new Dictionary<string, object?> { ["mode"] = OnlineMode.Chess },
            CustomRoomPropertiesForLobby = ["mode"],
            PublishUserId = true,
        };
        // In the upper case of private table names, so a friend who types it meets this room and is told it is no table.
        string name = "ROOM" + Runtime.Random.Range(1, 999).ToString(CultureInfo.InvariantCulture);
        SearchStarted(Runtime.Multiplayer.CreateRoom(name, options));
    }

    /// <summary>
    /// "LUDO", a number from 100 to 299, then "10". Those 200 names cannot hold every table of a busy
    /// service, so a search whose first name was taken by a full or playing table adds a random tail
    /// to the names it tries next.
    /// </summary>
    private int SeatHoldSeconds =>
        int.TryParse(Runtime.Config["Ludo:SeatHoldSeconds"], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds is > 0 and <= 600 ? seconds : DefaultSeatHoldSeconds;

    private string PublicTableName()
    {
        string name = "LUDO" + Runtime.Random.Range(100, 300).ToString(CultureInfo.InvariantCulture) + "10";
        if (m_Creations == 0)
        {
            return name;
        }

        const string letters = "abcdefghijklmnopqrstuvwxyz0123456789";
        return name + "-" + new string([.. Enumerable.Range(0, 6).Select(_ => letters[Runtime.Random.Range(0, letters.Length)])]);
    }

    private void StartCountdown(OnlineMode mode)
    {
        StopCountdowns();
        if (mode.Name == OnlineMode.Chess && Runtime.Multiplayer.CurrentRoom is NetRoom room)
        {
            Runtime.Session<Brakkon.ChessSession>().PairRoomName = Brakkon.ChessSession.PairName(room);
        }

        StartTask(mode.CountdownTask, Countdown(mode));
    }

    private void StopCountdowns()
    {
        foreach (OnlineMode mode in OnlineMode.All)
        {
            StopTask(mode.CountdownTask);
        }

        if (Scene.Find(StartingTimerName)?.GetComponent<Label>() is Label timer)
        {
            timer.text = "";
        }
    }

    private IEnumerable<Wait?> Countdown(OnlineMode mode)
    {
        Label? timer = Scene.Find(StartingTimerName)?.GetComponent<Label>();
        for (int left = 3; left >= 1; left--)
        {
            if (timer is not null)
            {
                timer.text = StartingInPrefix + left.ToString(CultureInfo.InvariantCulture);
            }

            yield return Wait.Seconds(1);
        }

        if (Runtime.Multiplayer.LocalPlayer?.IsMasterClient == true)
        {
            StartNow(mode.Name, SceneOf(mode.Name));
        }
    }

    private void StartNow(string modeName, int scene)
    {
        OnlineMode mode = OnlineMode.Named(modeName)!;
        IMultiplayerClient client = Runtime.Multiplayer;
        if (numberOfPlayersConnected == mode.Seats && client.LocalPlayer?.IsMasterClient == true && client.CurrentRoom is NetRoom room)
        {
            m_Starting = true;
            room.SetFlags(isOpen: false, isVisible: null);
            client.LoadLevel(scene);
            Runtime.Log.Info(mode.StartLog);
        }
        else
        {
            Runtime.Log.Info("Not enough players to start the match");
        }
    }

    private int SceneOf(string mode) => mode switch
    {
        OnlineMode.Chess => chessSceneIndex,
        OnlineMode.Ludo2p => ludo2pSceneIndex,
        OnlineMode.Ludo4p => ludo4pSceneIndex,
        _ => ludo6pSceneIndex,
    };

    private static void Fill(PlayerLoaded? slot, NetPlayer player)
    {
        int avatar = player.CustomProperties.TryGetValue(AvatarKey, out object? value) && value is int number ? number : 0;
        slot?.PlayerConnected(avatar, player.NickName);
    }

    private void SearchEndedWithoutRoom(string? why)
    {
        if (!m_Searching)
        {
            return;
        }

        m_Searching = false;
        m_JoinByNamePending = false;
        m_Regrouping = false;
        RefundSearchFee(why is null ? "the search ended" : "the search ended without a table: " + why);
        if (why is not null)
        {
            SetMessage(why);
        }
    }

    private void RefundSearchFee(string why)
    {
        if (m_SearchFee > 0)
        {
            m_SearchFee = 0;
            quorveLoginManager?.GiveBackHeldFee(why);
        }
    }

    private void SetMessage(string text)
    {
        if (lobbyMessage is not null)
        {
            lobbyMessage.text = text;
        }
    }
}

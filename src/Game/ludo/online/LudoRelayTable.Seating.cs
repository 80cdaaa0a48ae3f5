using Quorve.Platform;

namespace QuorveMenu;

/// <summary>Seating and the round: arrival, automatic seats, the start countdown, the layout, players leaving, the result.</summary>
public abstract partial class LudoRelayTable
{
    public const string SeatsFullText = "Two or more players are seated, can start the game.";
    public const string StartingInPrefix = "Starting in ";
    public const string NotEnoughPlayersText = "Not enough players. ";
    public const string SettingRoundText = "Setting round in progress ";
    public const string PlayerAtSeatText = " \n player at seat: ";
    public const string NotSeatedText = "Not seated, just watch";
    public const string WaitNextRoundText = " \n Wait for next round..";
    public const string RoundStartedText = "Round started, Good Luck!";
    public const string CurrentPlayerLeftText = "Current player left";
    public const string NonParticipantLeftText = "Non-participating player left";
    public const string SeatedPlayerLeftText = "Seated player left";

    private TimedTask? m_StartCountdown;

    /// <summary>The local player's "balance", or 100 without one.</summary>
    public void SetLocalInfo()
    {
        NetPlayer? local = Client.LocalPlayer;
        localBalance = local is null ? DefaultBalance : Number(local.CustomProperties, BalanceKey, DefaultBalance);
        if (localPlayerBalance is not null)
        {
            localPlayerBalance.text = Text(localBalance);
        }
    }

    public void UpdateEachSec() => UpdateRoomData();

    /// <summary>Reads the round from the room and takes a seat at an idle table.</summary>
    public void UpdateRoomData()
    {
        if (Room is not NetRoom room)
        {
            return;
        }

        IReadOnlyDictionary<string, object?> properties = room.CustomProperties;
        // What the room said last time, not this phone's own flag: a round this phone has just started
        // is in progress here before its write comes back, and the room's older word is not an end.
        bool roomSaidInProgress = m_RoomSaidInProgress;
        isRoundInProgress = Flag(properties, RoundInProgressKey);
        m_RoomSaidInProgress = isRoundInProgress;
        bool wasInProgress = roomSaidInProgress;
        roomRoundNumber = Number(properties, RoundNumberKey, 0);
        playerBalances = properties.TryGetValue(PlayerBalancesKey, out object? balances) && balances is IReadOnlyDictionary<int, int> map
            ? new Dictionary<int, int>(map)
            : [];

        if (m_RoundStarted && wasInProgress && !isRoundInProgress && !m_GameOver)
        {
            // Another phone ended the round: the last seated player won there.
            Lose();
        }

        if (!isRoundInProgress && !isLocalPlayerSeated && !m_GameOver)
        {
            Sit();
        }

        if (isRoundInProgress)
        {
            if (!m_RoundStarted && !m_GameOver)
            {
                AdoptRoundStart();
            }

            if (isLocalPlayerSeated)
            {
                if (seatedPlayers.Count < 2)
                {
                    EndWithLastSeat();
                    return;
                }

                TakeCurrentPlayer(properties);
            }
            else
            {
                TakeCurrentPlayer(properties);
                Runtime.Log.Info("Match in progress, just watch..");
                JustWatch();
            }
        }
        else
        {
            currentlyPlayingNumber = Number(properties, CurrentlyPlayingNumberKey, 0);
            if (isLocalPlayerSeated)
            {
                JustWatch();
            }
            else
            {
                AllowSitting();
            }
        }
    }

    /// <summary>Every player of the room whose "isSeatedHash" is true takes a seat in the list.</summary>
    public void UpdatePlayersCurrentlyInMatch()
    {
        foreach (NetPlayer player in Room?.Players ?? [])
        {
            if (!player.IsInactive && Flag(player.CustomProperties, IsSeatedKey))
            {
                seatedPlayers[player.ActorNumber] = player;
            }
        }
    }

    /// <summary>Creates the local player's networked object on every phone, then sits at an idle table.</summary>
    public void InstantiateLocalPlayer()
    {
        localPlayer = Client.Instantiate(Variant.NetworkPlayerTemplate, connectedPlayersHolder);
        if (localPlayer?.GetComponent<LudoTableNetworkPlayer>() is LudoTableNetworkPlayer created && Client.LocalPlayer is NetPlayer local)
        {
            created.SetInfo(local.ActorNumber, local.NickName, local);
        }

        if (!isRoundInProgress && !isLocalPlayerSeated && !m_GameOver)
        {
            Sit();
        }
    }

    public void Sit()
    {
        if (Variant.CountsFourPlayerMatch)
        {
            Runtime.Log.Info("Taking a seat..");
        }

        isLocalPlayerSeated = true;
        playerBalances[LocalActor] = localBalance;
        WritePlayer(new Dictionary<string, object?> { [IsSeatedKey] = true });
    }

    public void StandUp()
    {
        isLocalPlayerSeated = false;
        WritePlayer(new Dictionary<string, object?> { [IsSeatedKey] = false });
    }

    // Seating is automatic and the roll control is the dice, so none of these shows a control.
    public void JustWatch() => HideSeatControls();

    public void AllowSitting() => HideSeatControls();

    public void AllowPlaying()
    {
        HideSeatControls();
        Runtime.Log.Info("Allow playing");
    }

    /// <summary>The start countdown; nothing in the table calls it.</summary>
    public void StartMatchAfterDelay() => StartCountdown();

    /// <summary>Five one-second steps while the seats stay full, then the round starts.</summary>
    public IEnumerable<Wait?> StartingInFive()
    {
        for (int i = StartCountdownSteps; i >= 1; i--)
        {
            if (SeatsAreFull())
            {
                yield return Wait.Seconds(1);
                SetDealer(StartingInPrefix + Text(i));
            }
            else
            {
                SetDealer(NotEnoughPlayersText);
            }
        }

        if (m_RoundStarted || m_GameOver)
        {
            yield break;
        }

        // A round of one would end at once with a win nobody played for.
        if (seatedPlayers.Count < 2)
        {
            SetDealer(NotEnoughPlayersText);
            yield break;
        }

        SetRoundInProgress();
        if (isLocalPlayerSeated)
        {
            OrderOtherSeatedPlayers();
        }
        else
        {
            OrderSeatedPlayers();
        }

        SetDealer(RoundStartedText);
        StartMatchWithLocalRoundId();
    }

    public void SetRoundInProgress()
    {
        isRoundInProgress = true;
        SetDealer(SettingRoundText + Text(true));
        WriteRoom(new Dictionary<string, object?> { [RoundInProgressKey] = true });
        GameLoaded();
    }

    public void GameLoaded()
    {
        loadingScreen?.SetActive(false);
        if (SeatIndexOf(LocalActor) == 0)
        {
            Runtime.Log.Info("I'm player 1, I've to move first");
            AutoFirstSwitch();
        }
        else
        {
            Runtime.Log.Info("I'm player 2, waiting for my turn");
        }
    }

    public void AutoFirstSwitch()
    {
        currentlyPlayingNumber = 0;
        if (SeatedAt(0) is NetPlayer first && Flag(first.CustomProperties, IsSeatedKey))
        {
            currentlyPlaying = first;
            SetCurrentlyPlayingPlayer(first, 0);
        }
    }

    public void OrderSeatedPlayers()
    {
        m_RoundStarted = true;
        SetDealer(WaitNextRoundText);
    }

    /// <summary>Lays out the other seats around the local one, by each player's place after the local seat.</summary>
    public void OrderOtherSeatedPlayers()
    {
        m_RoundStarted = true;
        if (seatedPlayers.Count == 0)
        {
            SetDealer(NotSeatedText);
            SetProfileAvatars();
            return;
        }

        int local = Math.Max(0, SeatIndexOf(LocalActor));
        localPlayerNumber = local;
        if (Variant.SeatsMany && gameManager is not null)
        {
            gameManager.LocalPlayerNumber = local;
        }

        int others = seatedPlayers.Count - 1;
        if (Variant.CountsFourPlayerMatch && others > 1 && gameManager is LudoGameManager four)
        {
            four.isFourPlayerMatch = true;
        }

        int seat = 0;
        foreach ((int actor, NetPlayer _) in seatedPlayers)
        {
            RecordRoundSeat(actor, seat, Variant.PositionOf(seat, local));
            if (actor != LocalActor)
            {
                int position = Variant.PositionOf(seat, local);
                if (others > 1)
                {
                    AppendDealer(PlayerAtSeatText + Text(seat - local) + " is: " + Text(actor));
                }

                Runtime.Log.Info($"seat {seat} (actor {actor}) sits at position {position}");
                PlaceAt(position, actor);
            }

            seat++;
        }

        SetProfileAvatars();
    }

    /// <summary>The first turn goes to seat index "roundNumber", which nothing changes, so seat index 0.</summary>
    public void StartMatchWithLocalRoundId()
    {
        int first = roomRoundNumber;
        if (first >= seatedPlayers.Count || first < 0)
        {
            first = 0;
        }

        currentlyPlayingNumber = first;
        currentlyPlaying = SeatedAt(first);
        if (currentlyPlaying is NetPlayer player)
        {
            WriteRoom(new Dictionary<string, object?>
            {
                [CurrentlyPlayingKey] = player.ActorNumber,
                [RoundNumberKey] = first,
                [CurrentlyPlayingNumberKey] = first,
            });
        }

        if (isLocalPlayerSeated)
        {
            AllowPlaying();
        }
        else
        {
            JustWatch();
        }
    }

    public void ResetRoundInProgress()
    {
        isRoundInProgress = false;
        WriteRoom(new Dictionary<string, object?> { [RoundInProgressKey] = false });
    }

    public void ResetTable()
    {
        StandUp();
        ResetRoundInProgress();
    }

    public void OnExitResetCoroutines() => StopAllTasks();

    /// <summary>Pays a table win of 20 or 40 chips through the reward task.</summary>
    public void CreditUserReward() => StartTask(CreditRewardsTask, CreditRewards());

    public IEnumerable<Wait?> CreditRewards()
    {
        if (gameManager is LudoGameManager manager)
        {
            manager.CreditWinnings(Variant.WinMode);
            try
            {
                Runtime.Log.Info("crediting: " + Text(manager.GetCurrentBalance()));
            }
            catch (Mervane.BalanceReadException)
            {
                // CreditWinnings has said why nothing was paid.
            }
        }

        yield return Wait.Seconds(1);
    }

    private void PlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(IsSeatedKey))
        {
            if (Flag(changed, IsSeatedKey))
            {
                seatedPlayers[player.ActorNumber] = player;
            }
            else
            {
                seatedPlayers.Remove(player.ActorNumber);
                if (isRoundInProgress && isLocalPlayerSeated && seatedPlayers.Count < 2 && m_RoundStarted)
                {
                    EndWithLastSeat();
                }
            }
        }

        if (!isRoundInProgress && isLocalPlayerSeated && SeatsAreFull() && !m_GameOver && !m_RoundStarted)
        {
            SetDealer(SeatsFullText);
            if (Room is NetRoom room && room.PlayerCount == room.MaxPlayers)
            {
                StartCountdown();
            }
        }

        UpdateConsole();
    }

    private void PlayerLeft(NetPlayer leaver)
    {
        string leaverLog = Variant.HeadToHead ? "" : " " + leaver.UserId;
        Runtime.Log.Info("Someone left from match" + leaverLog);
        if (currentlyPlaying is NetPlayer current)
        {
            Runtime.Log.Info("Currently player user id " + current.UserId);
        }

        ForgetSeat(leaver.ActorNumber);
        if (currentlyPlaying?.ActorNumber == leaver.ActorNumber)
        {
            seatedPlayers.Remove(leaver.ActorNumber);
            SetDealer(CurrentPlayerLeftText);
            if (seatedPlayers.Count > 1)
            {
                // Nothing is written: every phone hands the turn to the player who moved up into
                // the leaver's seat index, at the same point of the room's events.
                if (currentlyPlayingNumber >= seatedPlayers.Count || currentlyPlayingNumber < 0)
                {
                    currentlyPlayingNumber = 0;
                }

                currentlyPlaying = SeatedAt(currentlyPlayingNumber);
                TurnMovedTo(currentlyPlaying?.ActorNumber ?? 0);
            }
            else
            {
                EndWithLastSeat();
            }

            UpdateConsole();
            return;
        }

        if (!seatedPlayers.ContainsKey(leaver.ActorNumber) && !Flag(leaver.CustomProperties, IsSeatedKey))
        {
            if (currentlyPlaying is null)
            {
                SetDealer(NonParticipantLeftText);
            }

            UpdateConsole();
            return;
        }

        seatedPlayers.Remove(leaver.ActorNumber);
        SetDealer(SeatedPlayerLeftText);
        if (Variant.HeadToHead || (isRoundInProgress && seatedPlayers.Count < 2))
        {
            EndWithLastSeat();
        }

        UpdateConsole();
    }

    /// <summary>
    /// The round has at most one seated player left: the local player wins if it is that one. Every
    /// phone that sees it ends the round; the win is paid once, on the winner's phone.
    /// </summary>
    private void EndWithLastSeat()
    {
        if (m_GameOver)
        {
            return;
        }

        bool wasSeated = isLocalPlayerSeated && seatedPlayers.ContainsKey(LocalActor);
        StandUp();
        ResetRoundInProgress();
        if (wasSeated)
        {
            Win();
        }
        else
        {
            Lose();
        }
    }

    private void Win()
    {
        if (m_GameOver)
        {
            return;
        }

        EndGame();
        Runtime.Log.Info("You won!");
        gameManager?.YouWon?.SetActive(true);
        if (gameManager is LudoSixGameManager six)
        {
            six.CreditWinnings();
        }
        else
        {
            CreditUserReward();
        }
    }

    private void Lose()
    {
        if (m_GameOver)
        {
            return;
        }

        EndGame();
        Runtime.Log.Info("You lost!");
        gameManager?.YouLost?.SetActive(true);
    }

    /// <summary>The game has its result here: the turn stops and nothing more is paid or started.</summary>
    private void EndGame()
    {
        m_GameOver = true;
        isLocalTurn = false;
        StopTask(StartingInFiveTask);
        ResetLocalTimeOut();
        ResetOthersTimeOut();
        localGoBtn?.SetActive(false);
        ResetMoveHighlight();
        loadingScreen?.SetActive(false);
    }

    private void TableLost(string why)
    {
        Runtime.Log.Warn("the table is gone: " + why);
        if (!m_GameOver)
        {
            EndGame();
        }
    }

    /// <summary>
    /// The round was started by another phone: lay out the seats as its start did, without writing
    /// anything, so this phone follows the first turn's messages from their first one.
    /// </summary>
    private void AdoptRoundStart()
    {
        StopTask(StartingInFiveTask);
        loadingScreen?.SetActive(false);
        if (isLocalPlayerSeated)
        {
            OrderOtherSeatedPlayers();
        }
        else
        {
            OrderSeatedPlayers();
        }

        SetDealer(RoundStartedText);
    }

    private void StartCountdown()
    {
        // One countdown at a time: each would run the start steps again, and a late one would hand
        // the first turn back to seat index 0 in the middle of the round.
        if (m_StartCountdown?.IsRunning != true)
        {
            m_StartCountdown = StartTask(StartingInFiveTask, StartingInFive());
        }
    }

    private bool SeatsAreFull() => Room is NetRoom room && seatedPlayers.Count > 1 && seatedPlayers.Count == room.MaxPlayers;

    private void PlaceAt(int position, int actor)
    {
        if (position < 1 || position > otherSeatActors.Length)
        {
            return;
        }

        otherSeatActors[position - 1] = actor;
        if (position - 1 < otherSeats.Length)
        {
            otherSeats[position - 1]?.SetActive(true);
        }
    }

    private void HideSeatControls()
    {
        sitButton?.SetActive(false);
        localPlayerControls?.SetActive(false);
    }
}

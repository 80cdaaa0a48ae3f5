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
        // A round that started here goes on until the rules end it on this board: a phone's write of
        // "roundInProgressHash" false ends nothing (the last seated player, a finish, are every phone's own findings).
        isRoundInProgress = Flag(properties, RoundInProgressKey) || (m_RoundStarted && !m_GameOver);
        roomRoundNumber = Number(properties, RoundNumberKey, 0);
        playerBalances = properties.TryGetValue(PlayerBalancesKey, out object? balances) && balances is IReadOnlyDictionary<int, int> map
            ? new Dictionary<int, int>(map)
            : [];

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
    }

    /// <summary>
    /// Writes the round's start: the round in progress and its first turn, seat index 0. Every phone, this
    /// one too, lays out the seats when the write comes back, from the seats the room's events had taken
    /// by then, so every board starts with the same seats.
    /// </summary>
    public void SetRoundInProgress()
    {
        if (m_StartWritten || m_RoundStarted || seatedPlayers.Count == 0)
        {
            return;
        }

        m_StartWritten = true;
        SetDealer(SettingRoundText + Text(true));
        WriteRoom(new Dictionary<string, object?>
        {
            [RoundInProgressKey] = true,
            [RoundNumberKey] = 0,
            [CurrentlyPlayingKey] = seatedPlayers.Keys.First(),
            [CurrentlyPlayingNumberKey] = 0,
        });
    }

    /// <summary>The round is laid out here: the first seat's phone names itself, which changes nothing the rules have not said.</summary>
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

    private void PlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed, double stamp)
    {
        if (changed.ContainsKey(IsSeatedKey))
        {
            if (Flag(changed, IsSeatedKey))
            {
                // The round's seats were set as it started; a seat taken later plays in the next one.
                if (m_RoundStarted)
                {
                    Runtime.Log.Info($"actor {player.ActorNumber} sat down after the round started; not in this round");
                }
                else
                {
                    seatedPlayers[player.ActorNumber] = player;
                }
            }
            else
            {
                seatedPlayers.Remove(player.ActorNumber);
                if (m_RoundStarted)
                {
                    // A player who packs is out of the round; its turn, if it had it, goes to the seat after it.
                    Referee.SeatLeft(player.ActorNumber, stamp);
                    if (currentlyPlaying?.ActorNumber == player.ActorNumber)
                    {
                        currentlyPlaying = Room?.GetPlayer(Referee.TurnActor);
                        currentlyPlayingNumber = Math.Max(0, SeatIndexOf(Referee.TurnActor));
                    }
                }

                // Fewer than two in play end the round on every phone, the packed one's too.
                if (seatedPlayers.Count < 2 && m_RoundStarted)
                {
                    EndWithLastSeat();
                }
            }
        }

        if (!isRoundInProgress && isLocalPlayerSeated && SeatsAreFull() && !m_GameOver && !m_RoundStarted)
        {
            SetDealer(SeatsFullText);
            if (Room is NetRoom room && (room.PlayerCount == room.MaxPlayers || m_SeatsClosed))
            {
                StartCountdown();
            }
        }

        UpdateConsole();
    }

    private void PlayerLeft(NetPlayer leaver, double stamp)
    {
        string leaverLog = Variant.HeadToHead ? "" : " " + leaver.UserId;
        Runtime.Log.Info("Someone left from match" + leaverLog);
        if (currentlyPlaying is NetPlayer current)
        {
            Runtime.Log.Info("Currently player user id " + current.UserId);
        }

        // Nothing is written: every phone hands the leaver's turn to the seat after it, at the same
        // point of the room's events.
        Referee.SeatLeft(leaver.ActorNumber, stamp);
        if (currentlyPlaying?.ActorNumber == leaver.ActorNumber)
        {
            seatedPlayers.Remove(leaver.ActorNumber);
            SetDealer(CurrentPlayerLeftText);
            if (seatedPlayers.Count > 1)
            {
                currentlyPlaying = Room?.GetPlayer(Referee.TurnActor) ?? SeatedAt(0);
                currentlyPlayingNumber = Math.Max(0, SeatIndexOf(currentlyPlaying?.ActorNumber ?? 0));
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
        RevealTheDice();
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
    /// The room says the round started (this phone's write or another's): lay out the seats the room's
    /// events have taken, without writing anything, so every phone starts the same round and follows
    /// the first turn's messages from their first one. A phone that took no seat in time goes back.
    /// </summary>
    private void AdoptRoundStart()
    {
        StopTask(StartingInFiveTask);
        CancelInvoke(nameof(CloseSeats));
        loadingScreen?.SetActive(false);
        bool seated = seatedPlayers.ContainsKey(LocalActor);
        isLocalPlayerSeated = seated;
        if (seated)
        {
            OrderOtherSeatedPlayers();
        }
        else
        {
            OrderSeatedPlayers();
        }

        Referee.StartRound(m_RoundSeats.ToDictionary(s => s.Key, s => s.Value.Position));
        SetDealer(RoundStartedText);
        if (!seated)
        {
            RoundStartedWithout();
            return;
        }

        RoundStartedWith();
        GameLoaded();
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

    private bool SeatsAreFull() => Room is NetRoom room && seatedPlayers.Count > 1 && (seatedPlayers.Count == room.MaxPlayers || m_SeatsClosed);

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

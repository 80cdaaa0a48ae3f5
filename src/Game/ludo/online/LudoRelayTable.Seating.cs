using Quorve.Platform;

namespace QuorveMenu;

/// <summary>Seating: arrival, automatic seats, reading the room, players who sit, pack or leave.</summary>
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
    public const string PlayerAwayText = "A player's connection dropped; their seat is held for a minute";
    public const string PlayerBackText = "A player is back";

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

    public void UpdateEachSec()
    {
        UpdateRoomData();
        if (m_RoundStarted && !m_GameOver)
        {
            Resumable.StillPlaying();
        }
    }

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
                bool wasSeated = seatedPlayers.Remove(player.ActorNumber);
                if (m_RoundStarted && wasSeated && Flag(changed, HasPackedKey))
                {
                    TellGone(player, packed: true);
                }

                if (m_RoundStarted)
                {
                    // A player who packs is out of the round; its turn, if it had it, goes to the seat after it.
                    Referee.SeatLeft(player.ActorNumber, stamp);
                    if (currentlyPlaying?.ActorNumber == player.ActorNumber)
                    {
                        currentlyPlaying = PlayerOf(Referee.TurnActor);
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
            if (Room is NetRoom room && (SeatsTaken(room) == room.MaxPlayers || m_SeatsClosed))
            {
                StartCountdown();
            }
        }

        UpdateConsole();
    }

    private void PlayerLeft(NetPlayer leaver, double stamp)
    {
        if (leaver.IsInactive)
        {
            Referee.SeatAway(leaver.ActorNumber, away: true);
            if (leaver.ActorNumber == LocalActor)
            {
                // This phone's own drop, as the room told the others: it learns of it as it comes back.
                return;
            }

            // Its connection dropped and the room holds its seat: the round goes on (another phone passes
            // its turns when their time runs out), and it takes the seat back when it comes back in time.
            Runtime.Log.Info($"actor {leaver.ActorNumber} dropped; its seat is held for its return");
            if (m_RoundSeats.ContainsKey(leaver.ActorNumber) && !m_GameOver)
            {
                SetDealer(PlayerAwayText);
            }

            SetProfileAvatars();
            UpdateConsole();
            return;
        }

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
            TellGone(leaver, packed: false);
            if (seatedPlayers.Count > 1)
            {
                currentlyPlaying = PlayerOf(Referee.TurnActor) ?? SeatedAt(0);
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
        TellGone(leaver, packed: false);
        if (Variant.HeadToHead || (isRoundInProgress && seatedPlayers.Count < 2))
        {
            EndWithLastSeat();
        }

        UpdateConsole();
    }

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

    /// <summary>A player who dropped is back in its seat, as the same actor: the round goes on with it.</summary>
    private void PlayerBack(NetPlayer player)
    {
        Referee.SeatAway(player.ActorNumber, away: false);
        // The client keeps a fresh player object for the returning actor; the seat lists point at it.
        if (seatedPlayers.ContainsKey(player.ActorNumber))
        {
            seatedPlayers[player.ActorNumber] = player;
        }

        if (currentlyPlaying?.ActorNumber == player.ActorNumber)
        {
            currentlyPlaying = player;
        }

        if (m_RoundSeats.ContainsKey(player.ActorNumber) && !m_GameOver)
        {
            Runtime.Log.Info($"actor {player.ActorNumber} is back in its seat");
            SetDealer(PlayerBackText);
        }

        SetProfileAvatars();
        UpdateConsole();
    }
}

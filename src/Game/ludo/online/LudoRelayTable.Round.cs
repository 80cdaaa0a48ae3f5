using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The round: the start countdown, the start write and the layout every phone makes when it comes back,
/// the seats that close 15 s after the scene loads (a table short of players ends with the fees back, a
/// phone the round started without goes back to the menu), and the dice revealed and checked when the
/// game has its result.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const double SeatWaitSeconds = 15;
    public const double BackToMenuSeconds = 3;
    public const string SeatsMissingText = "Not enough players took their seats, so the table ended. Your 10 chips are back.";
    public const string StartedWithoutYouText = "The round started without you. Your 10 chips are back.";
    public const string DiceCheckingText = "Checking the dice…";
    public const string LoadingTextName = "LoadingText";

    /// <summary>The result panels' dice lines.</summary>
    public Label?[] diceCheckTexts = [];

    // The seats closed: the round starts with whoever sat (two or more), not only a full table.
    private bool m_SeatsClosed;
    private bool m_StartWritten;

    // The game in progress as the store keeps it for a start after a crash.
    private ResumableGame? m_ResumableGame;

    private ResumableGame Resumable => m_ResumableGame ??= ResumableGame.For(Runtime);

    /// <summary>The check of the table's dice this phone made when their seed came; null before.</summary>
    public DiceRoundCheck? DiceCheck { get; private set; }

    /// <summary>The dice line of the result panel for a check.</summary>
    public static string DiceCheckText(DiceRoundCheck check) =>
        check.AllMatch ? $"Dice checked: all {check.RollsSeen} rolls match the table's seed."
        : !check.CommitmentMatches ? "Dice check failed: the table's seed is not the one it promised before the first roll."
        : $"Dice check failed: {check.Mismatched.Count} of {check.RollsSeen} rolls do not match the table's seed.";

    /// <summary>
    /// The seats have waited long enough: a seat nobody took is left out. With two or more seated the
    /// round starts without it; with fewer, the table ends and the fee comes back.
    /// </summary>
    public void CloseSeats()
    {
        if (m_RoundStarted || m_GameOver)
        {
            return;
        }

        m_SeatsClosed = true;
        if (seatedPlayers.Count >= 2)
        {
            Runtime.Log.Info($"the seats closed with {seatedPlayers.Count} of {Room?.MaxPlayers ?? 0} taken; the round starts without the rest");
            if (isLocalPlayerSeated)
            {
                StartCountdown();
            }

            return;
        }

        Runtime.Log.Warn($"the seats closed with {seatedPlayers.Count} taken; the table ends");
        EndGame();
        StandUp();
        ShowLoadingText(SeatsMissingText);
        FeeBack("the table ended before its round: too few players took their seats");
        Client.LeaveRoom();
    }

    /// <summary>This phone plays the round: the fee it paid is spent.</summary>
    private void RoundStartedWith()
    {
        FeeSpent();
        if (Room is NetRoom room && OnlineMode.All.FirstOrDefault(m => m.IsLudo && m.Seats == Variant.Seats) is OnlineMode mode)
        {
            Resumable.Started(room.Name, mode.Name, LocalActor);
        }
    }

    /// <summary>The round started without this phone: the fee comes back, and the player goes back to the menu.</summary>
    private void RoundStartedWithout()
    {
        Runtime.Log.Warn("the round started without this phone; back to the menu");
        EndGame();
        ShowLoadingText(StartedWithoutYouText);
        FeeBack("the round started without this player");
        Client.LeaveRoom();
        Invoke(nameof(BackToMenu), BackToMenu, BackToMenuSeconds);
    }

    public void BackToMenu() => Runtime.LoadScene(OrientationManager.MenuSceneNumber);

    /// <summary>The game has its result here: the master has the room reveal the round's dice, and every phone checks them.</summary>
    private void RevealTheDice()
    {
        foreach (Label? line in diceCheckTexts)
        {
            if (line is not null && DiceCheck is null)
            {
                line.text = DiceCheckingText;
            }
        }

        if (Client.InRoom && Client.LocalPlayer?.IsMasterClient == true)
        {
            Client.RevealDice();
        }
    }

    private void DiceChecked(DiceRoundCheck check)
    {
        DiceCheck = check;
        string text = DiceCheckText(check);
        (check.AllMatch ? (Action<string>)Runtime.Log.Info : Runtime.Log.Warn)(text);
        foreach (Label? line in diceCheckTexts)
        {
            if (line is not null)
            {
                line.text = text;
            }
        }
    }

    private void FeeSpent() => HeldTableFee.For(Runtime).Spend();

    /// <summary>The fee comes back; a balance that cannot be read or saved keeps it held for the next start, which gives it back.</summary>
    private void FeeBack(string why)
    {
        try
        {
            HeldTableFee.For(Runtime).GiveBack(why);
        }
        catch (Exception e) when (e is BalanceReadException or SettingsSaveException)
        {
            Runtime.Log.Warn("the table fee stays held for the next start: " + e.Message);
        }
    }

    private void ShowLoadingText(string text)
    {
        loadingScreen?.SetActive(true);
        if (Scene.FindIncludingInactive(LoadingTextName)?.GetComponent<Label>() is Label line)
        {
            line.text = text;
        }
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
        if (SeatedAt(0) is NetPlayer first && IsSeated(first))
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

        Referee.StartRound(m_RoundSeats.ToDictionary(s => s.Key, s => s.Value.Position), ComputerActors);
        Referee.ComputerPlayer = Room?.MasterClientId ?? 0;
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
}

using Quorve.Platform;

namespace QuorveMenu;

/// <summary>Turns and the local dice: who plays, passing the turn, rolling, and announcing rolls and moves.</summary>
public abstract partial class LudoRelayTable
{
    public const string YourTurnText = " It's your turn ";
    public const string WaitTurnText = " Wait for your turn.";
    // The last write of the current player, and whose turn the room's events named when it was made.
    private (Dictionary<string, object?> Write, int From)? m_TurnWrite;

    // Room writes the service refused, waiting to go again.
    private readonly Queue<Dictionary<string, object?>> m_Rewrites = new();

    // The tap asked the room's dice and the number has not come yet; when it asked, in game time.
    private bool m_RollAsked;
    private double m_RollAskedAt;

    /// <summary>Whether the local die was tapped and spins until the table's dice answer.</summary>
    public bool RollAsked => m_RollAsked;

    public const string CalmDownText = "calm down, it's not your turn or you already rolled.";
    public const double UnusableRollSeconds = 1;
    public const double TurnRewriteSeconds = 1;
    public const string NoPlayerObjectText = "Something evil happened here or you just tried playing this directly";

    /// <summary>Writes the current player; nothing changes here until the room delivers the write.</summary>
    public void SetCurrentlyPlayingPlayer(NetPlayer inPlayer, int inCurrentlyPlaying)
    {
        var write = new Dictionary<string, object?>
        {
            [CurrentlyPlayingKey] = inPlayer.ActorNumber,
            [CurrentlyPlayingNumberKey] = inCurrentlyPlaying,
        };
        m_TurnWrite = (write, TurnActor);
        WriteRoom(write);
    }

    /// <summary>
    /// The service refused one of this phone's room writes (over its rate): that very write goes again a
    /// second later while it still says something true: a write of the turn only while the turn has not
    /// moved since it was made, the round's start only while the round has not started.
    /// </summary>
    private void RoomWriteRefused(IReadOnlyDictionary<string, object?> write)
    {
        m_Rewrites.Enqueue(new Dictionary<string, object?>(write));
        Invoke(nameof(WriteRefusedAgain), WriteRefusedAgain, TurnRewriteSeconds);
    }

    private void WriteRefusedAgain()
    {
        while (m_Rewrites.TryDequeue(out Dictionary<string, object?>? write))
        {
            if (StillTrue(write))
            {
                Runtime.Log.Info("writing the room's " + string.Join(", ", write.Keys.Order(StringComparer.Ordinal)) + " again");
                WriteRoom(write);
            }
        }
    }

    private bool StillTrue(IReadOnlyDictionary<string, object?> write)
    {
        if (Flag(write, RoundInProgressKey))
        {
            return !m_RoundStarted && !m_GameOver;
        }

        if (write.ContainsKey(CurrentlyPlayingKey))
        {
            return !m_GameOver && m_TurnWrite is (Dictionary<string, object?> last, int from) && from == TurnActor
                && last.Count == write.Count && last.All(p => write.TryGetValue(p.Key, out object? value) && Equals(p.Value, value));
        }

        return true;
    }

    /// <summary>
    /// Hands the turn to the next seated player after the one whose turn it is, in seat order,
    /// wrapping round; a player who packed or left meanwhile moves nobody else's turn.
    /// </summary>
    public void SwitchTurn()
    {
        if (m_GameOver || Room is null)
        {
            return;
        }

        int from = currentlyPlaying?.ActorNumber ?? LocalActor;
        // In a round, the next seat is the one the rules give: seats taken after the start are none of it.
        NetPlayer? next = Referee.RoundStarted
            ? PlayerOf(Referee.NextAfter(from))
            : seatedPlayers.Values.FirstOrDefault(p => p.ActorNumber > from) ?? seatedPlayers.Values.FirstOrDefault(p => p.ActorNumber != from);
        if (next is null || !IsSeated(next))
        {
            return;
        }

        currentlyPlayingNumber = SeatIndexOf(next.ActorNumber);
        currentlyPlaying = next;
        if (next.ActorNumber != LocalActor)
        {
            HandOver();
        }

        SetCurrentlyPlayingPlayer(next, currentlyPlayingNumber);
    }

    /// <summary>After a local move without another roll: the turn passes, or the last seated player wins.</summary>
    public override void SwitchIfMyTurn()
    {
        if (!isLocalTurn || m_GameOver)
        {
            return;
        }

        alreadyRolled = false;
        if (Variant.HeadToHead || seatedPlayers.Count > 1)
        {
            SwitchTurn();
        }
        else
        {
            LastPlayerCheck();
        }
    }

    /// <summary>
    /// The local player rolls again: it writes itself as the current player once more, and the
    /// delivery restarts every phone's countdown. A turn that has already gone elsewhere stays there.
    /// </summary>
    public override void SwitchToMyTurnAgain()
    {
        alreadyRolled = false;
        if (!isLocalTurn || m_GameOver || Client.LocalPlayer is not NetPlayer local)
        {
            return;
        }

        currentlyPlayingNumber = Math.Max(0, SeatIndexOf(local.ActorNumber));
        SetCurrentlyPlayingPlayer(local, currentlyPlayingNumber);
    }

    /// <summary>
    /// The local dice: the tap asks the room's dice for the turn's roll, and the die spins until the
    /// service's number comes back (<see cref="LocalRollCame"/>). One roll per turn.
    /// </summary>
    public void DiceRoll()
    {
        // A local move still on its way back leaves this phone's board behind its pieces; the next
        // roll waits for it, so the pieces it lights are the board's.
        if (!alreadyRolled && !m_RollAsked && isLocalTurn && !m_GameOver && m_OwnMovesInFlight == 0)
        {
            if (!Client.RollDice())
            {
                Runtime.Log.Warn("could not ask the table's dice for a roll");
                return;
            }

            m_RollAsked = true;
            m_RollAskedAt = Runtime.Time;
            StartLocalDiceSpin();
            return;
        }

        Runtime.Log.Info(CalmDownText);
        if (Variant.SeatsMany)
        {
            LastPlayerCheck();
        }
    }

    /// <summary>The room's dice answered the local tap: the die settles on the number, which the board has taken or refused.</summary>
    private void LocalRollCame(int rolled, string? refusal)
    {
        bool asked = m_RollAsked;
        m_RollAsked = false;
        if (refusal is not null)
        {
            Runtime.Log.Warn($"this phone's roll of {rolled} did not count: {refusal}");
            StopLocalDiceSpin();
            TakeLocalRollFromBoard();
            return;
        }

        if (!asked)
        {
            Runtime.Log.Warn($"a roll of {rolled} came for this seat without a tap; it counts on every board");
        }

        alreadyRolled = true;
        localRolledNumber = rolled;
        Runtime.Log.Info("Rolled on dice: " + Text(rolled));
        if (localRolledNumberTxt is not null)
        {
            localRolledNumberTxt.text = Text(rolled);
        }

        NoteLocalRoll(rolled);
        SettleLocalDice(rolled, Runtime.Time - m_RollAskedAt);
        ShowMovablePieces(rolled);
        if (!Referee.LocalCanMove(rolled))
        {
            // Waiting out the countdown would only cost a missed turn: the roll is shown, then the turn passes.
            Invoke(nameof(PassUnusableRoll), PassUnusableRoll, UnusableRollSeconds);
        }
    }

    /// <summary>The service refused the request for a roll (over its rate): the tap may come again.</summary>
    private void RollRequestLost()
    {
        if (!m_RollAsked)
        {
            return;
        }

        m_RollAsked = false;
        StopLocalDiceSpin();
        TakeLocalRollFromBoard();
    }

    /// <summary>
    /// The local die as the board has it: the roll the board holds for this seat is the player's to move
    /// with; without one, the die is there only while a roll would count (not once the turn is used).
    /// </summary>
    private void TakeLocalRollFromBoard()
    {
        ResetMoveHighlight();
        if (Referee.PendingRoll(LocalActor) is int held && isLocalTurn)
        {
            alreadyRolled = true;
            localRolledNumber = held;
            ShowMovablePieces(held);
            localGoBtn?.SetActive(false);
            return;
        }

        bool mayRoll = isLocalTurn && !m_GameOver && Referee.MayRoll(LocalActor);
        alreadyRolled = !mayRoll && isLocalTurn;
        localRolledNumber = 0;
        localGoBtn?.SetActive(mayRoll);
    }

    /// <summary>A roll no piece can move with: the turn passes.</summary>
    public void PassUnusableRoll()
    {
        if (!isLocalTurn || !alreadyRolled || localRolledNumber <= 0 || Referee.LocalCanMove(localRolledNumber))
        {
            return;
        }

        Runtime.Log.Info($"no piece can move {localRolledNumber}; the turn passes");
        localRolledNumber = 0;
        ResetMoveHighlight();
        SwitchIfMyTurn();
    }

    /// <summary>A local piece starts a move: it goes to every phone, this one included, through the service.</summary>
    public override void SendRpcMove(int pieceNumber, int stepsToMove, int initialPosition)
    {
        Runtime.Log.Info("Sending a move..");
        if (LocalView is not NetworkView view)
        {
            NoNetworkPlayer();
            return;
        }

        NoteLocalMove(pieceNumber);
        Messages.Send(view, RpcTarget.AllViaServer, new LudoMessage.Move(localPlayerNumber, pieceNumber, stepsToMove, initialPosition));
    }

    private NetworkView? LocalView => localPlayer is { IsDestroyed: false } player ? player.GetComponent<NetworkView>() : null;

    private void NoNetworkPlayer()
    {
        Runtime.Log.Error(NoPlayerObjectText);
        if (Variant.HeadToHead)
        {
            Lose();
        }
    }

    /// <summary>The last-player check: a round with at most one seated player ends, won by that player.</summary>
    private void LastPlayerCheck()
    {
        if (isRoundInProgress && seatedPlayers.Count <= 1)
        {
            EndWithLastSeat();
        }
    }

    /// <summary>The turn display: whose turn it is, the roll control and the countdown of that seat.</summary>
    private void ShowTurn()
    {
        if (currentlyPlaying is not NetPlayer current || m_GameOver)
        {
            return;
        }

        if (current.ActorNumber == LocalActor && !m_HandedOver)
        {
            SetTurnText(YourTurnText + Client.NickName);
            isLocalTurn = true;
            PlayLocalTurnWait();
            AllowPlaying();
        }
        else
        {
            SetTurnText(localHasPacked ? PackedWatchingText : WaitTurnText);
            if (isLocalTurn)
            {
                // The turn left this phone, perhaps passed on in the middle of a move: its roll goes
                // with it, so the next local turn rolls afresh.
                alreadyRolled = false;
                localRolledNumber = 0;
                ResetMoveHighlight();
            }

            if (m_RollAsked)
            {
                m_RollAsked = false;
                StopLocalDiceSpin();
            }

            isLocalTurn = false;
            ResetLocalTimeOut();
            PlayOtherTurnWait(current.ActorNumber);
            JustWatch();
        }
    }

    /// <summary>The local player has passed the turn on: nothing local acts on it until it comes back.</summary>
    private void HandOver()
    {
        m_HandedOver = true;
        isLocalTurn = false;
        alreadyRolled = false;
        localRolledNumber = 0;
        ResetLocalTimeOut();
        localGoBtn?.SetActive(false);
        ResetMoveHighlight();
    }

    /// <summary>While a round is in progress: the current player as the room's events last named it.</summary>
    private void TakeCurrentPlayer(IReadOnlyDictionary<string, object?> properties)
    {
        int written = Number(properties, CurrentlyPlayingKey, 0);
        if (written == TurnActor)
        {
            currentlyPlayingNumber = Number(properties, CurrentlyPlayingNumberKey, 0);
        }

        // The room keeps naming a current player who left until the next write; the turn has moved
        // on to the player who took the leaver's seat index, so that player stays current here.
        if (PlayerOf(TurnActor) is NetPlayer player && !player.IsInactive)
        {
            currentlyPlaying = player;
        }
    }

    private void ShowMovablePieces(int rolled)
    {
        foreach (GameObject piece in localPieces)
        {
            if (piece.GetComponent<LudoPiece>() is LudoPiece red && CanMove(red, rolled))
            {
                red.moveHighlight?.SetActive(true);
            }
        }
    }
}

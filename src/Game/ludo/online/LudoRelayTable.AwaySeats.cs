using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// The turns of a seat whose player is away (connection dropped, seat held): one phone plays them, the
/// lowest actor in play that is here (<see cref="TableReferee.AutoPlayer"/>), every phone agreeing on
/// which. It asks the table's dice for the away seat, moves a piece the computer opponent's way (at
/// random among those the roll lets move) and hands the turn on; every phone judges those messages by
/// the same rules as the seat's own, and none counts a missed turn for the away player.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const double AwayPlaySeconds = 1;

    // What this phone has asked for an away seat and not yet seen come back.
    private bool m_AwayRollAsked;
    private bool m_AwayMoveSent;

    // The away turn this phone last handed on, so it writes the hand-over once.
    private (int Actor, int Moves, int Rolls)? m_AwayHandedOn;

    /// <summary>Plays a step of an away seat's turn when the turn is one and this phone plays the away seats.</summary>
    public void PlayAwaySeat()
    {
        int turn = Referee.TurnActor;
        if (m_GameOver || !Referee.RoundStarted || turn == 0 || turn == LocalActor || !Referee.IsAway(turn) || Referee.AutoPlayer != LocalActor || Client.IsReconnecting)
        {
            m_AwayRollAsked = false;
            m_AwayMoveSent = false;
            return;
        }

        if (IsBusy || m_AwayRollAsked || m_AwayMoveSent || !m_RoundSeats.TryGetValue(turn, out var seat))
        {
            return;
        }

        if (Referee.PendingRoll(turn) is int rolled)
        {
            MoveForAway(turn, seat.Seat, seat.Position, rolled);
        }
        else if (Referee.MayRoll(turn))
        {
            Runtime.Log.Info($"rolling for away actor {turn}");
            m_AwayRollAsked = Client.RollDiceFor(turn);
        }
        else
        {
            HandOnPlayedTurn(turn);
        }
    }

    /// <summary>
    /// Back after a drop, with every event the room had: what this phone sent into the connection as it
    /// died and never came back is lost. A tap of the die that brought no number may come again; a move
    /// that did not come back leaves the piece where it stood and the roll the board holds; a seat taken
    /// before the round that the room never heard of is taken again.
    /// </summary>
    private void AfterDrop()
    {
        ComputerRequestLost();
        if (m_RollAsked)
        {
            Runtime.Log.Warn("the tap of the die was lost with the connection; the die may be tapped again");
            RollRequestLost();
        }

        if (m_OwnMovesInFlight > 0)
        {
            Runtime.Log.Warn("a move was lost with the connection; the piece stays where the board has it");
            OwnMessagesLost();
        }

        if (!m_RoundStarted && !m_GameOver && isLocalPlayerSeated && !seatedPlayers.ContainsKey(LocalActor))
        {
            Runtime.Log.Warn("the seat was lost with the connection; taking it again");
            Sit();
        }
    }

    private void MoveForAway(int actor, int seat, int position, int rolled)
    {
        IReadOnlyList<LudoMove> legal = Referee.Position.LegalMoves(position, rolled);
        if (legal.Count == 0 || LocalView is not NetworkView view)
        {
            return;
        }

        LudoMove move = legal[Runtime.Random.Range(0, legal.Count)];
        Runtime.Log.Info($"playing away actor {actor}'s roll of {rolled}: piece {move.Piece + 1} from {move.From}");
        m_AwayMoveSent = Messages.Send(view, RpcTarget.AllViaServer, new LudoMessage.Move(seat, move.Piece + 1, move.Steps, move.From));
    }

    /// <summary>The turn this phone played for a seat (away, or a computer's) is used: the hand-over goes out once, as the seat's own phone would write it.</summary>
    private void HandOnPlayedTurn(int actor)
    {
        int rolls = Referee.History.Count(e => e.Move is null);
        if (m_AwayHandedOn == (actor, Referee.MovesPlayed, rolls) || PlayerOf(Referee.NextAfter(actor)) is not NetPlayer next)
        {
            return;
        }

        m_AwayHandedOn = (actor, Referee.MovesPlayed, rolls);
        Runtime.Log.Info($"handing actor {actor}'s turn on to actor {next.ActorNumber}");
        SetCurrentlyPlayingPlayer(next, Math.Max(0, SeatIndexOf(next.ActorNumber)));
    }
}

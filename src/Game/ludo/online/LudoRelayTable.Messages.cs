using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// The rolls and moves of the table. Each one is checked against this phone's own board before it
/// counts: it must come from the sender's own seat, in that seat's turn, with a roll of 1 to 6
/// made once, and a move must be that roll's move of a piece standing where the sender says. A
/// message that fails is logged and dropped; the turn goes on.
/// <para>
/// A phone's own rolls and moves come back to it through the service too, and its board takes them
/// only then, judged like everyone's at their place in the room's order: so every phone's board
/// takes the same moves in the same order, however late a message arrives. A local piece hops once
/// its move has come back and the board has taken it; a move the room's order refuses (the turn was
/// passed on before it arrived) leaves the piece where it stood. The board decides; the pieces act
/// out what it says.
/// </para>
/// </summary>
public abstract partial class LudoRelayTable
{
    private readonly Queue<(LudoPiece Piece, int Steps, int From, LudoMoveOutcome Outcome)> m_Replays = new();

    // Each seated actor's seat index and position on this phone, fixed when the round started.
    private readonly Dictionary<int, (int Seat, int Position)> m_RoundSeats = [];

    private TableReferee? m_Referee;
    private LudoPiece[]? m_AllPieces;

    // The local roll a local move goes with: the piece takes the table's roll before it announces the move.
    private int m_LocalRoll;

    // Local moves sent and not yet back from the service, and the piece of the last one, which waits to hop.
    private int m_OwnMovesInFlight;
    private LudoPiece? m_Announced;

    private LudoMessageCodec? m_Messages;

    /// <summary>How this table's messages are written on the wire and read back.</summary>
    public LudoMessageCodec Messages => m_Messages ??= new LudoMessageCodec(Variant);

    /// <summary>This phone's board and its judgement of the other phones' messages.</summary>
    public TableReferee Referee => m_Referee ??= new TableReferee(Variant.Rules);

    /// <summary>The actor whose turn the room's events last named; 0 before the first turn.</summary>
    public int TurnActor => Referee.TurnActor;

    /// <summary>The seat index a seated actor had when the round started, or null.</summary>
    public int? SeatOfActor(int actor) => m_RoundSeats.TryGetValue(actor, out var seat) ? seat.Seat : null;

    /// <summary>Every piece of the board, the local ones first.</summary>
    public IReadOnlyList<LudoPiece> AllPieces => m_AllPieces ??= FindPieces();

    /// <summary>
    /// Whether the board is not at rest: a piece moves, a replay waits, or a local move has not yet
    /// come back from the service to this phone's board.
    /// </summary>
    public bool IsBusy => m_Replays.Count > 0 || m_OwnMovesInFlight > 0 || AllPieces.Any(InMotion);

    /// <summary>Whether a local piece has taken the roll and not yet made its turn decision.</summary>
    public bool LocalMoveUnderway => MoveUnderway;

    /// <summary>The pieces of the colour at a position, in piece order.</summary>
    public IReadOnlyList<LudoPiece> PiecesAt(int position)
    {
        IEnumerable<GameObject> objects = position == 0 ? localPieces : gameManager?.PiecesOf(Variant.ColourAt(position)) ?? [];
        return [.. objects.Select(o => o.GetComponent<LudoPiece>()).OfType<LudoPiece>()];
    }

    /// <summary>
    /// A roll a phone announced on its networked player object. Rolls are the room's dice's, never a
    /// phone's word: the number is not taken, whatever it says.
    /// </summary>
    internal void ReceiveRoll(LudoMessage.Roll roll, RpcInfo info, int viewOwner) =>
        Refuse(Variant.DiceMessage, info, $"a roll of {roll.Rolled} announced by a phone; rolls come from the table's dice");

    /// <summary>A roll of the room's dice, in the room's order: the board judges it like a move.</summary>
    private void DiceRolled(DiceRoll roll)
    {
        if (m_GameOver)
        {
            return;
        }

        string? refusal = m_RoundSeats.ContainsKey(roll.Actor) ? Referee.Roll(roll.Actor, roll.Value, roll.By) : "the asker has no seat in this round";
        if (roll.By == LocalActor)
        {
            m_AwayRollAsked = false;
            ComputerRollCame(roll.Actor);
        }

        // A roll another phone asked for this seat while it was away is shown like anyone's.
        if (roll.Actor == LocalActor && roll.By is 0)
        {
            LocalRollCame(roll.Value, refusal);
            return;
        }

        if (refusal is not null)
        {
            Runtime.Log.Warn($"ignored the roll of {roll.Value} for actor {roll.Actor}: {refusal}");
            return;
        }

        gameManager?.RollNumber(Variant.ColourAt(m_RoundSeats[roll.Actor].Position), roll.Value);
    }

    /// <summary>A move announced by another phone's networked player object.</summary>
    internal void ReceiveMove(LudoMessage.Move move, RpcInfo info, int viewOwner)
    {
        string message = Variant.MoveMessage;
        (int pieceNumber, int steps, int initialPosition) = (move.PieceNumber, move.Steps, move.InitialPosition);
        if (!CheckSender(message, info, viewOwner, move.PlayerNumber, out int actor, out int position))
        {
            return;
        }

        IReadOnlyList<LudoPiece> pieces = PiecesAt(position);
        if (pieceNumber < 1 || pieceNumber > pieces.Count)
        {
            Refuse(message, info, $"piece {pieceNumber} is not one of that seat's pieces");
            return;
        }

        LudoMoveOutcome? outcome = Referee.Move(actor, position, pieceNumber - 1, steps, initialPosition, info.SentServerTime, out string? refusal, info.Sender?.ActorNumber ?? 0);
        if (info.Sender?.ActorNumber == LocalActor && actor != LocalActor)
        {
            m_AwayMoveSent = false;
            ComputerMoveCame(actor);
        }

        // A move another phone played for this seat while it was away is replayed like anyone's: this
        // phone's piece announced nothing. So is one this seat played before the app was started again.
        bool ownAnnounced = m_OwnMovesInFlight > 0;
        if (actor == LocalActor && info.Sender?.ActorNumber == LocalActor && ownAnnounced)
        {
            OwnMoveJudged(pieces[pieceNumber - 1], outcome, message, info, refusal);
            return;
        }

        if (outcome is null)
        {
            Refuse(message, info, refusal ?? "");
            return;
        }

        LudoPiece piece = pieces[pieceNumber - 1];
        m_Replays.Enqueue((piece, steps, initialPosition, outcome));
        StartWaitingReplay();
        if (actor == LocalActor)
        {
            // The roll it took is gone; the board says whether another is due.
            m_LocalRoll = 0;
            TakeLocalRollFromBoard();
        }

        Decided(outcome);
    }

    private bool CheckSender(string message, RpcInfo info, int viewOwner, int playerNumber, out int actor, out int position)
    {
        actor = info.Sender?.ActorNumber ?? 0;
        position = 0;
        if (m_GameOver)
        {
            Refuse(message, info, "the game is over here");
            return false;
        }

        if (actor == 0 || actor != viewOwner)
        {
            Refuse(message, info, $"it came on actor {viewOwner}'s player object");
            return false;
        }

        if (!m_RoundSeats.TryGetValue(actor, out var seat))
        {
            Refuse(message, info, "the sender has no seat in this round");
            return false;
        }

        if (seat.Seat != playerNumber)
        {
            // The phone that plays the away seats, or the computer seats, may name one of them; the referee judges whether it may.
            if (m_RoundSeats.FirstOrDefault(s => s.Value.Seat == playerNumber) is { Key: > 0 } away && (Referee.IsAway(away.Key) || Referee.IsComputer(away.Key)))
            {
                actor = away.Key;
                position = away.Value.Position;
                return true;
            }

            Refuse(message, info, $"it names seat {playerNumber}, the sender's seat is {seat.Seat}");
            return false;
        }

        position = seat.Position;
        return true;
    }

    /// <summary>A table message of a form no honest phone sends: logged and dropped.</summary>
    internal void RefuseMalformed(string message, RpcInfo info, string why) => Refuse(message, info, why);

    private void Refuse(string message, RpcInfo info, string why) =>
        Runtime.Log.Warn($"ignored {message} from actor {info.Sender?.ActorNumber ?? 0}: {why}");

    private void RecordRoundSeat(int actor, int seat, int position) => m_RoundSeats[actor] = (seat, position);

    /// <summary>
    /// The room delivered a write of the current player: it stands when the rules give that player the
    /// turn (<see cref="TableReferee.TurnWritten"/>), and every phone refuses the same writes.
    /// </summary>
    private void TurnWritten(int actor, RpcInfo writer)
    {
        int by = writer.Sender?.ActorNumber ?? 0;
        if (Referee.TurnWritten(actor, by, writer.SentServerTime) is string refusal)
        {
            if (Referee.RoundStarted)
            {
                Runtime.Log.Warn($"ignored the turn write of actor {by} naming actor {actor}: {refusal}");
            }

            return;
        }

        if (actor != LocalActor)
        {
            m_HandedOver = false;
        }
    }

    private void NoteLocalRoll(int rolled) => m_LocalRoll = rolled;

    /// <summary>A local piece announced its move; the board takes it when it comes back in the room's order, and the piece hops then.</summary>
    private void NoteLocalMove(int pieceNumber)
    {
        m_LocalRoll = 0;
        m_OwnMovesInFlight++;
        m_Announced = pieceNumber >= 1 && pieceNumber <= localPieces.Length ? localPieces[pieceNumber - 1].GetComponent<LudoPiece>() : null;
    }

    /// <summary>A local move came back: the board took it and the piece hops now, or, refused, the piece stays and the roll is gone.</summary>
    private void OwnMoveJudged(LudoPiece piece, LudoMoveOutcome? outcome, string message, RpcInfo info, string? refusal)
    {
        m_OwnMovesInFlight = Math.Max(0, m_OwnMovesInFlight - 1);
        m_Announced = null;
        if (outcome is not null)
        {
            piece.PlayTakenMove(outcome);
            Decided(outcome);
            return;
        }

        Refuse(message, info, refusal ?? "");
        piece.DropAnnouncedMove();
        TakeLocalRollFromBoard();
    }

    /// <summary>
    /// The service refused one of this phone's RPCs (over its rate): a roll or move in it never
    /// reaches any board. A move's piece stays where it stood, and the roll the boards took is the
    /// player's to move with again; a roll no board took may be rolled again.
    /// </summary>
    private void OwnMessagesLost()
    {
        m_AwayMoveSent = false;
        if (m_OwnMovesInFlight > 0)
        {
            m_OwnMovesInFlight = 0;
            m_Announced?.DropAnnouncedMove();
            m_Announced = null;
        }

        TakeLocalRollFromBoard();
    }

    /// <summary>
    /// A local piece takes the roll: what the move will bring about on this phone's board, as the board
    /// stands now; null when the board has no such move. The board itself takes the move when it comes
    /// back in the room's order, and the piece hops only then.
    /// </summary>
    private LudoMoveOutcome? LocalMoveOutcome(LudoPiece piece, int roll)
    {
        if (roll is < 1 or > 6 || Referee.Position.MoveOf(0, piece.thisPieceSerial - 1, roll) is not LudoMove move)
        {
            return null;
        }

        return Referee.Position.Apply(move);
    }

    /// <summary>The moving piece landed: the pieces it captured go back to base, and at 2 and 4 seats its seat's last piece home shows the result.</summary>
    private void ActOut(LudoMoveOutcome outcome)
    {
        foreach (CapturedPiece captured in outcome.Captured)
        {
            IReadOnlyList<LudoPiece> pieces = PiecesAt(captured.Piece.Seat);
            if (captured.Piece.Piece < pieces.Count)
            {
                pieces[captured.Piece.Piece].MoveToBase();
            }
        }

        justKilled = outcome.Captured.Count > 0;
        justHomed = outcome.ReachedHome;
        if (outcome.WinsGame && Variant.HomeDecidesAsItLands && gameManager is LudoGameManager manager)
        {
            manager.GameDecided(localWon: outcome.Move.Seat == 0);
        }
    }

    private bool CanMove(LudoPiece piece, int rolled) => Referee.Position.MoveOf(0, piece.thisPieceSerial - 1, rolled) is not null;

    /// <summary>
    /// The first seat to bring every piece home decides the game. At 2 and 4 seats the home areas
    /// show the result and pay when the piece arrives; at 6 seats the table decides it here.
    /// </summary>
    private void Decided(LudoMoveOutcome outcome)
    {
        if (!outcome.AllHome || outcome.Position.FinishOrder.Count != 1 || m_GameOver)
        {
            return;
        }

        if (Variant.HomeDecidesAsItLands)
        {
            EndGame();
        }
        else if (outcome.Move.Seat == 0)
        {
            Win();
        }
        else
        {
            Lose();
        }
    }

    /// <summary>Starts the next waiting replay once the board is at rest, so moves land in the order they came.</summary>
    private void StartWaitingReplay()
    {
        if (m_Replays.Count == 0 || AllPieces.Any(InMotion))
        {
            return;
        }

        (LudoPiece piece, int steps, int from, LudoMoveOutcome outcome) = m_Replays.Dequeue();
        piece.RpcMove(steps, from, outcome);
    }

    // A piece's square detection is off while it hops and while it slides back to base.
    private static bool InMotion(LudoPiece piece) => piece.rpcInMotion || piece.executedOnce || !piece.DetectionOn;

    private LudoPiece[] FindPieces() =>
        [.. Enumerable.Range(0, Variant.Colours.Count).SelectMany(PiecesAt)];
}

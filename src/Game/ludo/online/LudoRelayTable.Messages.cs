using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// The other phones' rolls and moves. Each one is checked against this phone's own board before it
/// is replayed: it must come from the sender's own seat, in that seat's turn, with a roll of 1 to 6
/// made once, and a move must be that roll's move of a piece standing where the sender says. A
/// message that fails is logged and dropped; the turn goes on.
/// </summary>
public abstract partial class LudoRelayTable
{
    private readonly Queue<(LudoPiece Piece, int Steps, int From)> m_Replays = new();

    // Each seated actor's seat index and position on this phone, fixed when the round started.
    private readonly Dictionary<int, (int Seat, int Position)> m_RoundSeats = [];

    private TableReferee? m_Referee;
    private LudoPiece[]? m_AllPieces;

    // The local roll a local move goes with: the piece takes the table's roll before it announces the move.
    private int m_LocalRoll;

    /// <summary>This phone's board and its judgement of the other phones' messages.</summary>
    public TableReferee Referee => m_Referee ??= new TableReferee(Variant.Seats switch
    {
        2 => LudoRules.TwoSeats,
        4 => LudoRules.FourSeats,
        _ => LudoRules.SixSeats,
    });

    /// <summary>The actor whose turn the room's events last named; 0 before the first turn.</summary>
    public int TurnActor => Referee.TurnActor;

    /// <summary>The seat index a seated actor had when the round started, or null.</summary>
    public int? SeatOfActor(int actor) => m_RoundSeats.TryGetValue(actor, out var seat) ? seat.Seat : null;

    /// <summary>A seated actor's position on this phone (0 for the local seat), or null when the round did not place it.</summary>
    public int? PositionOfActor(int actor) => m_RoundSeats.TryGetValue(actor, out var seat) ? seat.Position : null;

    /// <summary>Every piece of the board, the local ones first.</summary>
    public IReadOnlyList<LudoPiece> AllPieces => m_AllPieces ??= FindPieces();

    /// <summary>Whether a replayed move is under way or waiting: the board is not at rest.</summary>
    public bool IsReplaying => m_Replays.Count > 0 || AllPieces.Any(InMotion);

    /// <summary>Whether a local piece has taken the roll and not yet made its turn decision.</summary>
    public bool LocalMoveUnderway => alreadyRolled && localRolledNumber == 0;

    /// <summary>The pieces of the colour at a position, in piece order.</summary>
    public IReadOnlyList<LudoPiece> PiecesAt(int position)
    {
        IEnumerable<GameObject> objects = position == 0 ? localPieces : gameManager?.PiecesOf(Variant.ColourAt(position)) ?? [];
        return [.. objects.Select(o => o.GetComponent<LudoPiece>()).OfType<LudoPiece>()];
    }

    /// <summary>A roll announced by another phone's networked player object.</summary>
    internal void ReceiveRoll(string message, RpcInfo info, int viewOwner, object?[] args)
    {
        if (args is not [int playerNumber, int rolled])
        {
            Refuse(message, info, "its arguments are not (playerNumber, rolledNumber)");
            return;
        }

        if (!CheckSender(message, info, viewOwner, playerNumber, out int actor, out int position))
        {
            return;
        }

        if (Referee.Roll(actor, rolled) is string refusal)
        {
            Refuse(message, info, refusal);
            return;
        }

        gameManager?.RollNumber(Variant.ColourAt(position), rolled);
    }

    /// <summary>A move announced by another phone's networked player object.</summary>
    internal void ReceiveMove(string message, RpcInfo info, int viewOwner, object?[] args)
    {
        if (args is not [int playerNumber, int pieceNumber, int steps, int initialPosition])
        {
            Refuse(message, info, "its arguments are not (playerNumber, pieceNumber, stepsToMove, initialPosition)");
            return;
        }

        if (!CheckSender(message, info, viewOwner, playerNumber, out int actor, out int position))
        {
            return;
        }

        IReadOnlyList<LudoPiece> pieces = PiecesAt(position);
        if (pieceNumber < 1 || pieceNumber > pieces.Count)
        {
            Refuse(message, info, $"piece {pieceNumber} is not one of that seat's pieces");
            return;
        }

        if (Referee.Move(actor, position, pieceNumber - 1, steps, initialPosition, out string? refusal) is not LudoMoveOutcome outcome)
        {
            Refuse(message, info, refusal ?? "");
            return;
        }

        LudoPiece piece = pieces[pieceNumber - 1];
        m_Replays.Enqueue((piece, steps, initialPosition));
        StartWaitingReplay();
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

        if (!m_RoundSeats.TryGetValue(actor, out var seat) || seat.Position == 0)
        {
            Refuse(message, info, "the sender has no seat in this round");
            return false;
        }

        if (seat.Seat != playerNumber)
        {
            Refuse(message, info, $"it names seat {playerNumber}, the sender's seat is {seat.Seat}");
            return false;
        }

        position = seat.Position;
        return true;
    }

    private void Refuse(string message, RpcInfo info, string why) =>
        Runtime.Log.Warn($"ignored {message} from actor {info.Sender?.ActorNumber ?? 0}: {why}");

    private void RecordRoundSeat(int actor, int seat, int position) => m_RoundSeats[actor] = (seat, position);

    private void ForgetSeat(int actor) => Referee.Forget(actor);

    private void TakeTurnFromRoom() => Referee.TurnNamed(Room is NetRoom room ? Number(room.CustomProperties, CurrentlyPlayingKey, 0) : 0);

    /// <summary>The room delivered a write of the current player.</summary>
    private void TurnWritten(int actor)
    {
        Referee.TurnNamed(actor);
        if (actor != LocalActor)
        {
            m_HandedOver = false;
        }
    }

    /// <summary>The current player left and the turn moved on without a write.</summary>
    private void TurnMovedTo(int actor) => Referee.TurnMovedTo(actor);

    private void NoteLocalRoll(int rolled) => m_LocalRoll = rolled;

    /// <summary>A local piece announced its move: it goes on this phone's board with the local roll.</summary>
    private void NoteLocalMove(int pieceNumber, int steps, int initialPosition)
    {
        LudoMoveOutcome? outcome = Referee.LocalMove(pieceNumber - 1, m_LocalRoll);
        m_LocalRoll = 0;
        if (outcome is null || outcome.Move.Steps != steps || outcome.Move.From != initialPosition)
        {
            Runtime.Log.Error($"local piece {pieceNumber} went {steps} from {initialPosition}, which this board does not allow");
            return;
        }

        Decided(outcome);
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

        if (Variant.Seats < 6)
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

        (LudoPiece piece, int steps, int from) = m_Replays.Dequeue();
        piece.RpcMove(steps, from);
    }

    // A piece's square detection is off while it hops and while it slides back to base.
    private static bool InMotion(LudoPiece piece) => piece.rpcInMotion || piece.executedOnce || !piece.DetectionOn;

    private LudoPiece[] FindPieces() =>
        [.. Enumerable.Range(0, Variant.Colours.Count).SelectMany(PiecesAt)];
}

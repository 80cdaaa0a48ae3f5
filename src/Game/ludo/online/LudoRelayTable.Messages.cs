using System.Numerics;
using Quorve.Platform;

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

    // A roll each seat announced and has not moved with yet, by actor.
    private readonly Dictionary<int, int> m_PendingRolls = [];

    // The current player as the room's events have named it, in the room's order: the service
    // orders every phone's events the same way, so this is the same on every phone at every message.
    private int m_TurnActor;

    private LudoPiece[]? m_AllPieces;

    /// <summary>The actor whose turn the room's events last named; 0 before the first turn.</summary>
    public int TurnActor => m_TurnActor;

    /// <summary>A seated actor's position on this phone (0 for the local seat), or null when the round did not place it.</summary>
    public int? PositionOfActor(int actor) => m_RoundSeats.TryGetValue(actor, out var seat) ? seat.Position : null;

    /// <summary>Every piece of the board, the local ones first.</summary>
    public IReadOnlyList<LudoPiece> AllPieces => m_AllPieces ??= FindPieces();

    /// <summary>Whether a replayed move is under way or waiting: the board is not at rest.</summary>
    public bool IsReplaying => m_Replays.Count > 0 || AllPieces.Any(p => p.rpcInMotion || Sliding(p));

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

        if (rolled is < 1 or > 6)
        {
            Refuse(message, info, $"a roll of {rolled}");
            return;
        }

        if (actor != m_TurnActor)
        {
            Refuse(message, info, "it is not that seat's turn");
            return;
        }

        if (m_PendingRolls.ContainsKey(actor))
        {
            Refuse(message, info, "that seat has already rolled this turn");
            return;
        }

        m_PendingRolls[actor] = rolled;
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

        if (!m_PendingRolls.TryGetValue(actor, out int rolled))
        {
            Refuse(message, info, "that seat has no roll to move with");
            return;
        }

        IReadOnlyList<LudoPiece> pieces = PiecesAt(position);
        if (pieceNumber < 1 || pieceNumber > pieces.Count)
        {
            Refuse(message, info, $"piece {pieceNumber} is not one of that seat's pieces");
            return;
        }

        LudoPiece piece = pieces[pieceNumber - 1];
        if (!IsMoveOf(piece, rolled, steps, initialPosition))
        {
            Refuse(message, info, $"piece {pieceNumber} cannot go {steps} from {initialPosition} with a roll of {rolled}");
            return;
        }

        m_PendingRolls.Remove(actor);
        m_Replays.Enqueue((piece, steps, initialPosition));
        StartWaitingReplay();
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

    private void ForgetSeat(int actor) => m_PendingRolls.Remove(actor);

    private void TakeTurnFromRoom() => m_TurnActor = Room is NetRoom room ? Number(room.CustomProperties, CurrentlyPlayingKey, 0) : 0;

    /// <summary>The room delivered a write of the current player.</summary>
    private void TurnWritten(int actor)
    {
        if (actor != m_TurnActor)
        {
            // The turn went to another seat: a roll the last seat did not move with is gone.
            m_PendingRolls.Clear();
        }

        m_TurnActor = actor;
        if (actor != LocalActor)
        {
            m_HandedOver = false;
        }
    }

    /// <summary>The current player left and the turn moved on without a write.</summary>
    private void TurnMovedTo(int actor)
    {
        m_PendingRolls.Clear();
        m_TurnActor = actor;
    }

    private void NoteLocalRoll(int rolled)
    {
    }

    private void NoteLocalMove(int pieceNumber, int steps, int initialPosition)
    {
    }

    private bool CanMove(LudoPiece piece, int rolled) => !piece.isOpen || piece.currentPosition + rolled <= LudoBoard.LastPosition;

    // A piece in base leaves with any roll and goes one position less than the roll; on the path it
    // goes exactly the roll and may not pass the last position.
    private static bool IsMoveOf(LudoPiece piece, int rolled, int steps, int initialPosition) =>
        piece.currentPosition == initialPosition
        && (piece.isOpen ? steps == rolled && initialPosition + rolled <= LudoBoard.LastPosition : initialPosition == 0 && steps == rolled - 1);

    /// <summary>Starts the next waiting replay once the board is at rest, so moves land in the order they came.</summary>
    private void StartWaitingReplay()
    {
        if (m_Replays.Count == 0 || AllPieces.Any(p => p.rpcInMotion || p.executedOnce || Sliding(p)))
        {
            return;
        }

        (LudoPiece piece, int steps, int from) = m_Replays.Dequeue();
        piece.RpcMove(steps, from);
    }

    // A piece sent back to base that has not got there yet.
    private static bool Sliding(LudoPiece piece) =>
        !piece.isOpen && Vector2.Distance(piece.BoardPosition, piece.myBase) > LudoPiece.ArrivalDistance;

    private LudoPiece[] FindPieces() =>
        [.. Enumerable.Range(0, Variant.Colours.Count).SelectMany(PiecesAt)];
}

using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// One phone's judgement of the messages at an online table: its own board (a rules position in
/// this phone's colours, the local seat red), whose turn the room's events have named, and the roll
/// each seat has announced and not yet moved with. The service hands every phone the same events in
/// the same order, so every phone that judges them this way accepts the same messages and keeps the
/// same board. No scene, no clock, no network.
/// </summary>
public sealed class TableReferee(LudoRules rules)
{
    // Rolls announced and not yet used, by actor.
    private readonly Dictionary<int, int> m_Pending = [];

    // Seats whose move this turn earned no other roll: nothing more counts from them until the turn moves on.
    private readonly HashSet<int> m_TurnSpent = [];
    private readonly List<TableEvent> m_History = [];

    public LudoPosition Position { get; private set; } = LudoPosition.Start(rules);

    /// <summary>Every roll that counted and every move played, in the room's order.</summary>
    public IReadOnlyList<TableEvent> History => m_History;

    /// <summary>How many moves this board has played, the local ones included.</summary>
    public int MovesPlayed { get; private set; }

    /// <summary>The actor whose turn the room's events last named; 0 before the first.</summary>
    public int TurnActor { get; private set; }

    /// <summary>The roll the actor announced and has not moved with, or null.</summary>
    public int? PendingRoll(int actor) => m_Pending.TryGetValue(actor, out int rolled) ? rolled : null;

    /// <summary>
    /// The room named the current player. The same player named again (a seat that rolls again, or
    /// several phones writing the first turn) keeps its roll; another player's turn ends every roll
    /// that was not moved with.
    /// </summary>
    public void TurnNamed(int actor)
    {
        if (actor != TurnActor)
        {
            m_Pending.Clear();
            m_TurnSpent.Clear();
        }

        TurnActor = actor;
    }

    /// <summary>The current player left; every phone gives the turn to the same player without a write.</summary>
    public void TurnMovedTo(int actor)
    {
        m_Pending.Clear();
        m_TurnSpent.Clear();
        TurnActor = actor;
    }

    public void Forget(int actor) => m_Pending.Remove(actor);

    /// <summary>
    /// A roll from the actor: 1 to 6, in its turn, not while an earlier roll waits for its move, and not
    /// after a move of this turn that earned no other roll (the seat's own write of the turn to itself
    /// does not give it one).
    /// </summary>
    /// <returns>Null when the roll counts; otherwise why not.</returns>
    public string? Roll(int actor, int rolled)
    {
        if (rolled is < 1 or > 6)
        {
            return $"a roll of {rolled}";
        }

        if (actor != TurnActor)
        {
            return "it is not that seat's turn";
        }

        if (m_Pending.ContainsKey(actor))
        {
            return "that seat has already rolled this turn";
        }

        if (m_TurnSpent.Contains(actor))
        {
            return "that seat's move earned no other roll this turn";
        }

        m_Pending[actor] = rolled;
        m_History.Add(new TableEvent(actor, rolled, null));
        return null;
    }

    /// <summary>
    /// A move from the actor, seated in <paramref name="colour"/>: its piece (0 to 3) must stand at
    /// <paramref name="from"/> and go <paramref name="steps"/>, which must be the legal move of that
    /// piece with the actor's announced roll. A legal move is played on this board and uses the roll.
    /// </summary>
    public LudoMoveOutcome? Move(int actor, int colour, int piece, int steps, int from, out string? refusal)
    {
        if (actor != TurnActor)
        {
            refusal = "it is not that seat's turn";
            return null;
        }

        if (!m_Pending.TryGetValue(actor, out int rolled))
        {
            refusal = "that seat has no roll to move with";
            return null;
        }

        if (piece is < 0 or >= LudoRules.PiecesPerSeat)
        {
            refusal = $"piece {piece + 1} is not one of that seat's pieces";
            return null;
        }

        LudoPiecePlace place = Position.PieceAt(colour, piece);
        if (place.Position != from)
        {
            refusal = $"piece {piece + 1} stands at {place.Position}, not at {from}";
            return null;
        }

        if (Position.MoveOf(colour, piece, rolled) is not LudoMove move || move.Steps != steps)
        {
            refusal = $"piece {piece + 1} cannot go {steps} from {from} with a roll of {rolled}";
            return null;
        }

        m_Pending.Remove(actor);
        refusal = null;
        LudoMoveOutcome outcome = Position.Apply(move);
        Position = outcome.Position;
        if (!outcome.ExtraRoll)
        {
            m_TurnSpent.Add(actor);
        }

        MovesPlayed++;
        m_History.Add(new TableEvent(actor, rolled, outcome));
        return outcome;
    }

    /// <summary>Whether the local seat has any move with the roll.</summary>
    public bool LocalCanMove(int rolled) => rolled is >= 1 and <= 6 && Position.LegalMoves(0, rolled).Count > 0;
}

using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// One phone's judgement of what happens at an online table: its own board (a rules position in this
/// phone's colours, the local seat red), the seats in play, whose turn the rules give, and the roll the
/// seat in turn holds. The service hands every phone the same events, stamped with the same server
/// times, in the same order, so every phone that judges them this way takes the same rolls, moves and
/// turns and keeps the same board. No scene, no clock, no network.
/// <para>
/// Rolls come from the room's dice, never a phone's word: one per turn, from the seat in turn, and
/// another only after a move that earned it. The turn moves only as the rules say: after a move, to the
/// same seat when the move earned another roll, else to the next seat in play; after a roll with no
/// legal move, to the next seat; when the seat in turn leaves or packs, to the seat after it; and on a
/// countdown pass, once the turn has run its time by the service's stamps (20 s when the seat's own
/// phone passes it, 25 s when another phone does). A write of the turn that names anyone else changes
/// nothing.
/// </para>
/// </summary>
public sealed class TableReferee(LudoRules rules, double ownPassSeconds = TableVariant.LocalCountdownSeconds, double otherPassSeconds = TableVariant.SilentSeatSeconds)
{
    // Stamps are milliseconds of the service's clock; a pass stamped a hair before the limit is a pass at it.
    private const double StampEpsilon = 0.0005;

    // The seats in play, by actor: each one's colour on this board.
    private readonly SortedDictionary<int, int> m_Seats = [];

    // Seats in play whose player's connection dropped: the room holds them, and one phone plays their turns.
    private readonly HashSet<int> m_Away = [];

    // Computer seats of the round: the room's master plays them.
    private readonly HashSet<int> m_Computers = [];

    // The roll the seat in turn holds and has not moved with.
    private int? m_Pending;

    // The seat in turn has used its turn (a move without another roll, or a roll with no move): only the hand-over is left.
    private bool m_TurnDone;
    private readonly List<TableEvent> m_History = [];

    public LudoPosition Position { get; private set; } = LudoPosition.Start(rules);

    /// <summary>Every roll that counted and every move played, in the room's order.</summary>
    public IReadOnlyList<TableEvent> History => m_History;

    /// <summary>How many moves this board has played, the local ones included.</summary>
    public int MovesPlayed { get; private set; }

    /// <summary>The actor whose turn it is; 0 before the round.</summary>
    public int TurnActor { get; private set; }

    /// <summary>The service's time the turn began at, by the stamp of the event that gave it; null until the round's start is heard.</summary>
    public double? TurnStarted { get; private set; }

    /// <summary>Whether the round's seats are set on this board.</summary>
    public bool RoundStarted { get; private set; }

    /// <summary>The actors in play, in seat order.</summary>
    public IEnumerable<int> SeatsInPlay => m_Seats.Keys;

    /// <summary>The roll the actor holds and has not moved with, or null.</summary>
    public int? PendingRoll(int actor) => actor == TurnActor ? m_Pending : null;

    /// <summary>The seat's player is away (its connection dropped, its place held) or back.</summary>
    public void SeatAway(int actor, bool away)
    {
        if (away && m_Seats.ContainsKey(actor))
        {
            m_Away.Add(actor);
        }
        else
        {
            m_Away.Remove(actor);
        }
    }

    public bool IsAway(int actor) => m_Away.Contains(actor);

    /// <summary>Whether the actor is one of the round's computer seats.</summary>
    public bool IsComputer(int actor) => m_Computers.Contains(actor);

    /// <summary>The room's master as the room's events last named it: its phone plays the computer seats.</summary>
    public int ComputerPlayer { get; set; }

    /// <summary>The actor whose phone plays the away seats' turns: the lowest person in play that is not away; 0 when none is here.</summary>
    public int AutoPlayer => m_Seats.Keys.Where(a => !m_Away.Contains(a) && !m_Computers.Contains(a)).DefaultIfEmpty(0).Min();

    /// <summary>Why <paramref name="by"/> may not play for <paramref name="actor"/>; null when it plays its own seat, the away seat's turn is its to play, or it is the master playing a computer seat.</summary>
    public string? PlaysFor(int actor, int by) =>
        m_Computers.Contains(actor)
            ? by == ComputerPlayer && by != 0 ? null : $"actor {by} plays for computer seat {actor}; the master, actor {ComputerPlayer}, plays the computer seats"
        : by == 0 || by == actor ? null
        : !m_Away.Contains(actor) ? $"actor {by} plays for actor {actor}, who is here"
        : by != AutoPlayer ? $"actor {by} plays for actor {actor}; actor {AutoPlayer} plays the away seats"
        : null;

    /// <summary>Whether a roll for the actor would count now: its turn, no roll held, and the turn not used.</summary>
    public bool MayRoll(int actor) => actor == TurnActor && m_Pending is null && !m_TurnDone && m_Seats.ContainsKey(actor);

    /// <summary>
    /// The round begins with these seats (actor → colour on this board), of which <paramref name="computers"/>
    /// are computer seats; the first seat in order has the first turn.
    /// </summary>
    public void StartRound(IReadOnlyDictionary<int, int> colourOfActor, IEnumerable<int>? computers = null)
    {
        m_Seats.Clear();
        m_Away.Clear();
        m_Computers.Clear();
        foreach ((int actor, int colour) in colourOfActor)
        {
            m_Seats[actor] = colour;
        }

        m_Computers.UnionWith((computers ?? []).Where(m_Seats.ContainsKey));

        RoundStarted = m_Seats.Count > 0;
        TurnActor = m_Seats.Keys.FirstOrDefault();
        TurnStarted = null;
        m_Pending = null;
        m_TurnDone = false;
    }

    /// <summary>The round's start was heard at the service's time: the first turn's time runs from it.</summary>
    public void RoundHeard(double stamp) => TurnStarted ??= RoundStarted ? stamp : null;

    /// <summary>
    /// A phone wrote the turn: <paramref name="named"/> by <paramref name="writer"/> at the service's time
    /// <paramref name="stamp"/>. The seat in turn named again changes nothing; the next seat takes it when
    /// the rules hand the turn on or the turn has run its time; anything else is refused.
    /// </summary>
    /// <returns>Null when the write stands; otherwise why not.</returns>
    public string? TurnWritten(int named, int writer, double stamp)
    {
        if (!RoundStarted)
        {
            return "the round has not started on this board";
        }

        if (named == TurnActor)
        {
            return null;
        }

        if (!m_Seats.ContainsKey(named))
        {
            return $"actor {named} has no seat in play";
        }

        int next = NextAfter(TurnActor);
        if (named != next)
        {
            return $"the turn goes from actor {TurnActor} to actor {next}, not to actor {named}";
        }

        if (!m_TurnDone)
        {
            double limit = writer == TurnActor ? ownPassSeconds : otherPassSeconds;
            double ran = TurnStarted is double started ? stamp - started : 0;
            if (TurnStarted is null || ran + StampEpsilon < limit)
            {
                return $"actor {TurnActor}'s turn has run {ran:0.0} s of the {limit:0} s before {(writer == TurnActor ? "its own phone" : "another phone")} may pass it";
            }
        }

        GiveTurn(named, stamp);
        return null;
    }

    /// <summary>
    /// The actor left the round (left the room, or packed) at the service's time <paramref name="stamp"/>:
    /// its turn, if it had it, goes to the seat after it.
    /// </summary>
    public void SeatLeft(int actor, double stamp)
    {
        if (!m_Seats.ContainsKey(actor))
        {
            return;
        }

        int next = NextAfter(actor);
        m_Seats.Remove(actor);
        m_Away.Remove(actor);
        m_Computers.Remove(actor);
        if (actor == TurnActor)
        {
            GiveTurn(m_Seats.ContainsKey(next) ? next : 0, stamp);
        }
    }

    /// <summary>
    /// A roll of the room's dice for the actor: it counts in the actor's turn, once, and not after a move of
    /// this turn that earned no other roll. A roll no piece of the seat can move with ends the turn.
    /// </summary>
    /// <returns>Null when the roll counts; otherwise why not.</returns>
    public string? Roll(int actor, int rolled, int by = 0)
    {
        if (PlaysFor(actor, by) is string notYours)
        {
            return notYours;
        }

        if (rolled is < 1 or > 6)
        {
            return $"a roll of {rolled}";
        }

        if (actor != TurnActor || !m_Seats.TryGetValue(actor, out int colour))
        {
            return "it is not that seat's turn";
        }

        if (m_Pending is not null)
        {
            return "that seat has already rolled this turn";
        }

        if (m_TurnDone)
        {
            return "that seat's turn is used: its move earned no other roll";
        }

        m_History.Add(new TableEvent(actor, rolled, null));
        if (Position.LegalMoves(colour, rolled).Count == 0)
        {
            m_TurnDone = true;
        }
        else
        {
            m_Pending = rolled;
        }

        return null;
    }

    /// <summary>
    /// A move from the actor, seated in <paramref name="colour"/>: its piece (0 to 3) must stand at
    /// <paramref name="from"/> and go <paramref name="steps"/>, which must be the legal move of that
    /// piece with the actor's roll. A legal move is played on this board and uses the roll; one that
    /// earned another roll starts the seat's turn again from <paramref name="stamp"/>.
    /// </summary>
    public LudoMoveOutcome? Move(int actor, int colour, int piece, int steps, int from, double stamp, out string? refusal, int by = 0)
    {
        if (PlaysFor(actor, by) is string notYours)
        {
            refusal = notYours;
            return null;
        }

        if (actor != TurnActor)
        {
            refusal = "it is not that seat's turn";
            return null;
        }

        if (m_Pending is not int rolled)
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

        m_Pending = null;
        refusal = null;
        LudoMoveOutcome outcome = Position.Apply(move);
        Position = outcome.Position;
        if (outcome.ExtraRoll)
        {
            TurnStarted = stamp;
        }
        else
        {
            m_TurnDone = true;
        }

        MovesPlayed++;
        m_History.Add(new TableEvent(actor, rolled, outcome));
        return outcome;
    }

    /// <summary>Whether the local seat has any move with the roll.</summary>
    public bool LocalCanMove(int rolled) => rolled is >= 1 and <= 6 && Position.LegalMoves(0, rolled).Count > 0;

    /// <summary>The seat in play after the actor's, in seat order, wrapping round; the actor itself when it is the only one.</summary>
    public int NextAfter(int actor) =>
        m_Seats.Keys.FirstOrDefault(a => a > actor) is int later and not 0 ? later : m_Seats.Keys.FirstOrDefault(a => a != actor, actor);

    private void GiveTurn(int actor, double stamp)
    {
        TurnActor = actor;
        TurnStarted = stamp;
        m_Pending = null;
        m_TurnDone = false;
    }
}

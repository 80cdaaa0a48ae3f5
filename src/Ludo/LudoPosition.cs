namespace QuorveMenu.Rules;

/// <summary>
/// A Ludo position: where every piece of every seat is, and which seats have brought all their
/// pieces home, in order. Immutable: <see cref="Apply"/> returns the position after the move.
/// <para>
/// The rules: a piece in base leaves with any roll r and lands on path position r − 1; a piece on its
/// path moves exactly r positions, and a move that would pass the last position (56) is not legal.
/// Only the square where a move ends counts: landing on a loop square that is not safe sends every
/// piece of another colour standing there back to base, however many. The seat rolls again after a
/// six, after a capture, and after bringing a piece home where the table grants that.
/// </para>
/// </summary>
public sealed class LudoPosition
{
    private readonly LudoPiecePlace[] m_Pieces;
    private readonly int[] m_FinishOrder;

    private LudoPosition(LudoRules rules, LudoPiecePlace[] pieces, int[] finishOrder)
    {
        Rules = rules;
        m_Pieces = pieces;
        m_FinishOrder = finishOrder;
    }

    public LudoRules Rules { get; }

    public LudoTopology Topology => Rules.Topology;

    public IReadOnlyList<int> Seats => Rules.Seats;

    /// <summary>The seats that have all their pieces home, in the order they got there.</summary>
    public IReadOnlyList<int> FinishOrder => m_FinishOrder;

    /// <summary>The first seat with every piece home, where that decides the game; otherwise null.</summary>
    public int? Winner => Rules.HomeDecidesGame && m_FinishOrder.Length > 0 ? m_FinishOrder[0] : null;

    /// <summary>Every piece of every seat in base.</summary>
    public static LudoPosition Start(LudoRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var pieces = new LudoPiecePlace[rules.Topology.Colours * LudoRules.PiecesPerSeat];
        Array.Fill(pieces, LudoPiecePlace.InBase);
        return new LudoPosition(rules, pieces, []);
    }

    public LudoPiecePlace PieceAt(int seat, int piece) => m_Pieces[Index(seat, piece)];

    public IReadOnlyList<LudoPiecePlace> PiecesOf(int seat) => [.. Enumerable.Range(0, LudoRules.PiecesPerSeat).Select(piece => PieceAt(seat, piece))];

    /// <summary>The board square the piece stands on, or null while it is in base.</summary>
    public int? SquareOf(int seat, int piece)
    {
        LudoPiecePlace place = PieceAt(seat, piece);
        return place.IsOpen ? Topology.SquareAt(seat, place.Position) : null;
    }

    /// <summary>The pieces standing on a square, seat by seat.</summary>
    public IReadOnlyList<LudoPieceId> PiecesOn(int square) =>
        [.. AllPieces().Where(id => SquareOf(id.Seat, id.Piece) == square)];

    public int FinishedPieces(int seat) => PiecesOf(seat).Count(place => place.IsHome);

    public bool HasFinished(int seat) => FinishedPieces(seat) == LudoRules.PiecesPerSeat;

    /// <summary>The seat in play that comes after this one in turn order.</summary>
    public int SeatAfter(int seat)
    {
        int index = SeatIndex(seat);
        return Seats[(index + 1) % Seats.Count];
    }

    /// <summary>Every move the seat may make with the roll; none when no piece can move.</summary>
    public IReadOnlyList<LudoMove> LegalMoves(int seat, int roll)
    {
        SeatIndex(seat);
        CheckRoll(roll);
        var moves = new List<LudoMove>(LudoRules.PiecesPerSeat);
        for (int piece = 0; piece < LudoRules.PiecesPerSeat; piece++)
        {
            if (MoveOf(seat, piece, roll) is LudoMove move)
            {
                moves.Add(move);
            }
        }

        return moves;
    }

    /// <summary>The move of one piece with the roll, or null when that piece cannot move.</summary>
    public LudoMove? MoveOf(int seat, int piece, int roll)
    {
        CheckRoll(roll);
        LudoPiecePlace place = PieceAt(seat, piece);
        if (place.IsInBase)
        {
            return new LudoMove(seat, piece, roll, 0, roll - 1, LeavesBase: true);
        }

        int to = place.Position + roll;
        return to > LudoTopology.LastPosition ? null : new LudoMove(seat, piece, roll, place.Position, to, LeavesBase: false);
    }

    /// <exception cref="ArgumentException">The move is not one of this position's legal moves.</exception>
    public LudoMoveOutcome Apply(LudoMove move)
    {
        SeatIndex(move.Seat);
        if (move.Piece < 0 || move.Piece >= LudoRules.PiecesPerSeat || move.Roll < 1 || move.Roll > 6 || MoveOf(move.Seat, move.Piece, move.Roll) != move)
        {
            throw new ArgumentException($"{move} is not a legal move in this position", nameof(move));
        }

        LudoPiecePlace[] pieces = (LudoPiecePlace[])m_Pieces.Clone();
        pieces[Index(move.Seat, move.Piece)] = LudoPiecePlace.OnPath(move.To);

        var captured = new List<CapturedPiece>();
        int square = Topology.SquareAt(move.Seat, move.To);
        if (Topology.Captures(square))
        {
            foreach (LudoPieceId other in PiecesOn(square))
            {
                if (other.Seat != move.Seat)
                {
                    captured.Add(new CapturedPiece(other, PieceAt(other.Seat, other.Piece).Position));
                    pieces[Index(other.Seat, other.Piece)] = LudoPiecePlace.InBase;
                }
            }
        }

        bool reachedHome = move.To == LudoTopology.LastPosition;
        bool allHome = reachedHome && Enumerable.Range(0, LudoRules.PiecesPerSeat).All(piece => pieces[Index(move.Seat, piece)].IsHome);
        int[] finishOrder = allHome ? [.. m_FinishOrder, move.Seat] : m_FinishOrder;
        bool extraRoll = move.Roll == 6 || captured.Count > 0 || (reachedHome && Rules.HomeEarnsExtraRoll);
        var after = new LudoPosition(Rules, pieces, finishOrder);
        return new LudoMoveOutcome(move, after, captured, reachedHome, extraRoll, allHome);
    }

    /// <summary>
    /// The same position with one piece put somewhere by hand: no capture and no other rule is applied,
    /// which is for setting up a position, not for playing one.
    /// </summary>
    public LudoPosition With(int seat, int piece, LudoPiecePlace place)
    {
        if (place.Position < 0 || place.Position > LudoTopology.LastPosition || (place.IsInBase && place.Position != 0))
        {
            throw new ArgumentOutOfRangeException(nameof(place), place, "a piece is in base at 0 or open at 0 to 56");
        }

        int index = Index(seat, piece);
        LudoPiecePlace[] pieces = (LudoPiecePlace[])m_Pieces.Clone();
        pieces[index] = place;
        bool finished = Enumerable.Range(0, LudoRules.PiecesPerSeat).All(p => pieces[Index(seat, p)].IsHome);
        int[] finishOrder = [.. m_FinishOrder.Where(s => s != seat || finished)];
        if (finished && !finishOrder.Contains(seat))
        {
            finishOrder = [.. finishOrder, seat];
        }

        return new LudoPosition(Rules, pieces, finishOrder);
    }

    private IEnumerable<LudoPieceId> AllPieces() =>
        Seats.SelectMany(seat => Enumerable.Range(0, LudoRules.PiecesPerSeat).Select(piece => new LudoPieceId(seat, piece)));

    private int SeatIndex(int seat)
    {
        for (int i = 0; i < Seats.Count; i++)
        {
            if (Seats[i] == seat)
            {
                return i;
            }
        }

        throw new ArgumentException($"colour {seat} has no seat at this table", nameof(seat));
    }

    private int Index(int seat, int piece)
    {
        SeatIndex(seat);
        if (piece < 0 || piece >= LudoRules.PiecesPerSeat)
        {
            throw new ArgumentOutOfRangeException(nameof(piece), piece, $"pieces are 0 to {LudoRules.PiecesPerSeat - 1}");
        }

        return (seat * LudoRules.PiecesPerSeat) + piece;
    }

    private static void CheckRoll(int roll)
    {
        if (roll < 1 || roll > 6)
        {
            throw new ArgumentOutOfRangeException(nameof(roll), roll, "a roll is 1 to 6");
        }
    }
}

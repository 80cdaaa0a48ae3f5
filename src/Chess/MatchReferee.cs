namespace Brakkon;

/// <summary>
/// The rules of one online chess match between two phones, judged on this phone's own board from the
/// room's stamps: the colours the room's dice drew and whether the master names them, whose move it
/// is and whether it is legal and in time, who may resign, when a draw may be claimed, and whether a
/// clock has really run out. Every phone that takes the same messages in the room's order reaches the
/// same verdicts, so a phone can neither choose its colour nor move, resign, time out or draw on the
/// other's behalf. Plain logic: no scene, network or clock.
/// </summary>
public sealed class MatchReferee
{
    public const int StartSeconds = 600;

    /// <summary>White's first move must be sent within this many seconds of the start's stamp.</summary>
    public const double FirstMoveSeconds = 30;

    public MatchReferee(int startSeconds = StartSeconds) => Clock = new Clock(startSeconds);

    /// <summary>The moves as the room ordered them.</summary>
    public Chessboard Board { get; } = new();

    public Clock Clock { get; }

    /// <summary>The room master's colour, as the dice drew it.</summary>
    public Color MasterColor { get; private set; } = Color.None;

    public Color LocalColor { get; private set; } = Color.None;

    public Color OpponentColor { get; private set; } = Color.None;

    public bool Started { get; private set; }

    public bool FirstMoveMade { get; private set; }

    /// <summary>The start's stamp: the service's time of the roll that drew the colours.</summary>
    public double StartTime { get; private set; }

    public double FirstMoveDeadline => StartTime + FirstMoveSeconds;

    /// <summary>The game has ended, for whatever reason: nothing more is taken.</summary>
    public bool Over { get; private set; }

    public bool OwnDrawOfferPending { get; private set; }

    public bool OpponentDrawOfferPending { get; private set; }

    public Color Resigned { get; private set; } = Color.None;

    public Color OutOfTime { get; private set; } = Color.None;

    public bool DrawClaimed { get; private set; }

    public static Color Other(Color color) => color == Color.White ? Color.Black : Color.White;

    /// <summary>Nothing more is judged: the game ended, was aborted, or its connection failed. The clock stops on its own call.</summary>
    public void End() => Over = true;

    /// <summary>
    /// The colours the room's dice drew (<see cref="ColorDraw"/>), naming the master's, at the drawing
    /// roll's stamp. Taken once: the draw is final, so no later start can change a colour.
    /// </summary>
    public MatchVerdict Start(Color masterColor, bool localIsMaster, double drawnAt)
    {
        if (masterColor is not (Color.White or Color.Black))
        {
            return MatchVerdict.Ignored("no such colour");
        }

        if (Over)
        {
            return MatchVerdict.Ignored("the game has ended");
        }

        if (Started)
        {
            return MatchVerdict.Ignored("the colours were drawn");
        }

        MasterColor = masterColor;
        LocalColor = localIsMaster ? masterColor : Other(masterColor);
        OpponentColor = Other(LocalColor);
        StartTime = drawnAt;
        Started = true;
        return MatchVerdict.Taken;
    }

    /// <summary>
    /// The master's announcement of the colours. It changes nothing: it is believed only when it names
    /// what the dice drew, and a modified master's other colours are ignored.
    /// </summary>
    public MatchVerdict Announce(Color masterColor, MatchSender? sender)
    {
        if (sender is not { IsMaster: true })
        {
            return MatchVerdict.Ignored("only the master client announces the colours");
        }

        if (!Started)
        {
            return MatchVerdict.Ignored("no roll of the room's dice has drawn the colours yet");
        }

        return masterColor == MasterColor ? MatchVerdict.Taken : MatchVerdict.Ignored($"the dice made the master {MasterColor}");
    }

    /// <summary>
    /// A move: taken when the game is on, it is the sender's turn, the move is legal on the room's
    /// board, and it was sent while the mover had time (and, for the first move, within its 30 s).
    /// </summary>
    public MatchVerdict Move(int startIdx, int targetIdx, Piece promotion, MatchSender? sender, double sentAt)
    {
        // The start and the first move may come in the same frame: the move counts all the same.
        if (!Started || Over)
        {
            return MatchVerdict.Ignored("no game is being played");
        }

        Color mover = sender?.IsLocal == true ? LocalColor : OpponentColor;
        bool lateFirstMove = !FirstMoveMade && sentAt >= FirstMoveDeadline;
        if (lateFirstMove || Clock.GetTime(mover, sentAt) <= 0)
        {
            return new MatchVerdict(MatchVerdict.Kind.Late, lateFirstMove ? "the first move came after its 30 s" : mover + "'s time had run out");
        }

        if (Board.CurrentPlayer != mover || !Board.TryMove(startIdx, targetIdx, promotion, out _))
        {
            return new MatchVerdict(MatchVerdict.Kind.Illegal, $"{mover} may not play {startIdx}-{targetIdx} ({promotion}) here");
        }

        Clock.SwitchPlayer(sentAt);
        FirstMoveMade = true;

        // An offer lapses with the next move of either side, on both phones at the same point of the room's order.
        OwnDrawOfferPending = false;
        OpponentDrawOfferPending = false;
        return MatchVerdict.Taken;
    }

    /// <summary>A player resigns only their own colour; the first resignation stands.</summary>
    public MatchVerdict Resign(Color color, MatchSender? sender)
    {
        // A sender no longer in the room was the opponent: this phone's own player is always here.
        if (!Started || color != (sender?.IsLocal == true ? LocalColor : OpponentColor))
        {
            return MatchVerdict.Ignored("a player resigns only their own colour");
        }

        if (Resigned == Color.None)
        {
            Resigned = color;
        }

        return MatchVerdict.Taken;
    }

    public MatchVerdict OfferDraw(MatchSender? sender)
    {
        if (!Started || sender is null)
        {
            return MatchVerdict.Ignored("no game is being played");
        }

        if (sender.Value.IsLocal)
        {
            OwnDrawOfferPending = true;
        }
        else
        {
            OpponentDrawOfferPending = true;
        }

        return MatchVerdict.Taken;
    }

    /// <summary>A draw is claimed by the board's rules (threefold repetition, fifty moves) or by taking the other side's standing offer.</summary>
    public MatchVerdict ClaimDraw(MatchSender? sender)
    {
        bool offerStands = sender?.IsLocal == true ? OpponentDrawOfferPending : OwnDrawOfferPending;
        if (!Started || !(Board.CanDrawBeClaimed || offerStands))
        {
            return MatchVerdict.Ignored("no draw can be claimed and no offer stands");
        }

        DrawClaimed = true;
        return MatchVerdict.Taken;
    }

    /// <summary>Either phone may report either clock; the report stands only if that clock has run out by the report's own stamp.</summary>
    public MatchVerdict Timeout(Color color, double sentAt)
    {
        if (color is not (Color.White or Color.Black) || Clock.GetTime(color, sentAt) > 0)
        {
            return MatchVerdict.Ignored(color + "'s clock has not run out");
        }

        if (OutOfTime == Color.None)
        {
            OutOfTime = color;
        }

        return MatchVerdict.Taken;
    }
}

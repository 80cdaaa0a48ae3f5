using System.Numerics;
using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// A Ludo piece: its base place, its colour's 57-position path, where it stands on it, and the moves
/// that turn its table's roll into hops. The four kinds of piece (offline, and the three online table
/// sizes) differ only in the few hooks below.
/// Positions are in board cells; the object's canvas position follows <see cref="BoardPosition"/>.
/// </summary>
public abstract class LudoPiece : Component
{
    public const float ArrivalDistance = 0.05f;
    public const string HopState = "pieceAnimation";
    public const string NotYourTurn = "Calm down, it's not your turn..";

    public Vector2 myBase;
    public Vector2[] myPath = [];
    public int currentPosition = -1;
    public int finalPosition;
    public float smoothing = 5f;
    public float wfs = 1f;
    public int thisPieceSerial;
    public bool executedOnce;
    public bool wasSix;
    public bool rpcInMotion;
    public bool isOpen;

    /// <summary>Canvas units per board cell, given by the scene's board.</summary>
    public float cellSize = 36f;

    /// <summary>The colour tag: "RED" for the local player, then the others relative to the local seat.</summary>
    public string colorTag = LudoColors.Red;

    /// <summary>The marker shown while the local player may tap this piece.</summary>
    public GameObject? moveHighlight;

    /// <summary>The piece's table: given by the scene that builds both, or found by name when the piece starts.</summary>
    public ILudoTable? Table { get; set; }

    // What the table's board said the move under way brings about, acted out when the piece lands.
    private LudoMoveOutcome? m_Outcome;

    // Whether the piece had left base before the announced move that waits for the room.
    private bool m_OpenBeforeAnnounced;

    /// <summary>Where the piece stands on the board, in cells.</summary>
    public Vector2 BoardPosition
    {
        get => (GameObject.Position + (GameObject.Size / 2)) / cellSize;
        set => GameObject.Position = (value * cellSize) - (GameObject.Size / 2);
    }

    public bool IsHome => currentPosition == LudoBoard.LastPosition;

    /// <summary>The piece's square detection: on at rest, off while it hops.</summary>
    public bool DetectionOn
    {
        get => GameObject.GetComponent<Collider2D>()?.Enabled ?? false;
        set
        {
            if (GameObject.GetComponent<Collider2D>() is Collider2D detection)
            {
                detection.Enabled = value;
            }
        }
    }

    /// <summary>Whether local moves are announced to the other phones (the online pieces).</summary>
    protected virtual bool AnnouncesMoves => false;

    /// <summary>
    /// Whether a local move waits, announced, until its table says the room took it (<see cref="PlayTakenMove"/>)
    /// before it hops: the online pieces, whose board takes every move in the room's order.
    /// </summary>
    protected virtual bool WaitsForTheRoom => false;

    /// <summary>Which child of the piece holds the hop animation.</summary>
    protected virtual int AnimatedChildIndex => 1;

    /// <summary>Whether replayed hops play the step sound.</summary>
    protected virtual bool StepSoundOnReplay => true;

    /// <summary>The log line of one hop, or null for none: a red piece's (this phone's own colour) even when its move is replayed, as after a restart.</summary>
    protected virtual string? HopLog(bool replay) => replay && colorTag != LudoColors.Red ? "green Moved" : "red moved";

    /// <summary>The text of the target log line.</summary>
    protected virtual string TargetLog => "TempFinalPosition: ";

    /// <summary>Whether a tap on a piece already on its path writes the target log.</summary>
    protected virtual bool LogsTargetOnPath => true;

    /// <summary>Whether a piece leaving base with roll r goes past the end of the path.</summary>
    protected virtual bool LeavingBaseOutOfBounds(int roll) => currentPosition + roll > LudoBoard.LastPosition;

    /// <summary>A local tap on a piece on the path that cannot move with the roll. Online pieces do nothing.</summary>
    protected virtual void OnBlockedLocalTap(int roll)
    {
    }

    /// <summary>Finds the scene's table when the piece starts and no scene gave it one.</summary>
    protected abstract ILudoTable? FindTable();

    protected override void Awake() => MoveToBase();

    protected override void Start() => Table ??= FindTable();

    /// <summary>The local player's tap: moves with the table's roll if the rules allow it.</summary>
    public void MoveLocalPiece()
    {
        ILudoTable? table = Table;
        if (table is null)
        {
            return;
        }

        int roll = table.LocalRolledNumber;
        bool leavingBase = !isOpen && table.IsLocalTurn;
        if (!leavingBase && !table.IsLocalTurn)
        {
            Runtime.Log.Info(NotYourTurn);
            return;
        }

        if (leavingBase || LogsTargetOnPath)
        {
            Runtime.Log.Info(TargetLog + (currentPosition + roll));
        }

        if (leavingBase ? LeavingBaseOutOfBounds(roll) : currentPosition + roll > LudoBoard.LastPosition)
        {
            if (!leavingBase)
            {
                OnBlockedLocalTap(roll);
            }

            return;
        }

        MoveWithRoll(table, roll);
    }

    /// <summary>
    /// The end of every local move once its checks passed: refuse a missing roll, else take it and go.
    /// Leaving base costs one hop, so a piece in base moves one position less than the roll.
    /// </summary>
    protected void MoveWithRoll(ILudoTable table, int roll)
    {
        if (roll <= 0)
        {
            Runtime.Log.Info(NotYourTurn);
            return;
        }

        // The board plays the move first; the piece only acts out what it says.
        if (table.TakeMove(this, roll) is not LudoMoveOutcome outcome)
        {
            Runtime.Log.Info($"{colorTag} piece {thisPieceSerial} has no move with {roll} on the board");
            return;
        }

        m_Outcome = outcome;
        int steps = outcome.Move.Steps;

        wasSix = roll == 6;
        table.LocalRolledNumber = 0;
        m_OpenBeforeAnnounced = isOpen;
        isOpen = true;
        StartLocalMove(steps);
    }

    /// <summary>
    /// A move announced by another phone: from the sender's start, to this copy's own target. The
    /// table's board has played it already; the piece acts out <paramref name="outcome"/> as it lands.
    /// </summary>
    public void RpcMove(int numberOfSteps, int initialPosition, LudoMoveOutcome? outcome = null)
    {
        m_Outcome = outcome;
        rpcInMotion = true;
        isOpen = true;
        currentPosition = initialPosition;
        finalPosition += numberOfSteps;
        StartTask(nameof(RPCTurnMovement), RPCTurnMovement(finalPosition));
    }

    /// <summary>Resets the piece to base and slides it there.</summary>
    public void MoveToBase()
    {
        isOpen = false;
        currentPosition = 0;
        finalPosition = 0;
        StartTask(nameof(MoveThisPieceTo), MoveThisPieceTo(myBase, leaveSquare: true));
    }

    /// <summary>Slides to base without resetting anything.</summary>
    public void MoveToTarget() => StartTask(nameof(MoveThisPieceTo), MoveThisPieceTo(myBase, leaveSquare: false));

    protected void StartLocalMove(int steps)
    {
        if (AnnouncesMoves)
        {
            Table?.SendRpcMove(thisPieceSerial, steps, currentPosition);
        }

        Table?.ResetMoveHighlight();
        executedOnce = true;
        finalPosition += steps;
        if (!WaitsForTheRoom)
        {
            StartTask(nameof(TurnMovement), TurnMovement(finalPosition));
        }
    }

    /// <summary>The room took the local move this piece announced: it hops now and acts out what the board says.</summary>
    public void PlayTakenMove(LudoMoveOutcome outcome)
    {
        m_Outcome = outcome;
        StartTask(nameof(TurnMovement), TurnMovement(finalPosition));
    }

    /// <summary>The room did not take the local move this piece announced: the piece stays where it stood.</summary>
    public void DropAnnouncedMove()
    {
        m_Outcome = null;
        executedOnce = false;
        finalPosition = currentPosition;
        isOpen = m_OpenBeforeAnnounced;
    }

    /// <summary>Hops of a local move, then the turn decision.</summary>
    protected IEnumerable<Wait?> TurnMovement(int target) => Hops(target, replay: false);

    /// <summary>Hops of a replayed move; no turn decision.</summary>
    protected IEnumerable<Wait?> RPCTurnMovement(int target) => Hops(target, replay: true);

    private IEnumerable<Wait?> Hops(int target, bool replay)
    {
        DetectionOn = false;
        for (int i = currentPosition; i <= target; i++)
        {
            if (i < 0 || i >= myPath.Length)
            {
                // Only a faulty announcement names a square off the path; the hop is skipped.
                Runtime.Log.Warn($"{colorTag} piece {thisPieceSerial}: no path position {i}");
                continue;
            }

            StartHop(replay);
            while (Vector2.Distance(BoardPosition, myPath[i]) > ArrivalDistance)
            {
                StepTowards(myPath[i]);
                yield return Wait.NextFrame;
            }
        }

        currentPosition = Math.Clamp(target, 0, LudoBoard.LastPosition);
        finalPosition = currentPosition;
        if (replay)
        {
            rpcInMotion = false;
        }
        else
        {
            executedOnce = false;
        }

        // What the board said the move brings about is acted out on arrival, before the wait and the turn decision.
        LudoMoveOutcome? landed = m_Outcome;
        m_Outcome = null;
        if (landed is not null)
        {
            Table?.MoveLanded(landed);
        }

        DetectionOn = true;
        yield return Wait.Seconds(wfs);
        if (!replay && Table is ILudoTable table)
        {
            if (landed?.ExtraRoll ?? wasSix)
            {
                table.SwitchToMyTurnAgain();
            }
            else
            {
                table.SwitchIfMyTurn();
            }
        }
    }

    private void StartHop(bool replay)
    {
        if (GameObject.Children.Count > AnimatedChildIndex)
        {
            GameObject.Children[AnimatedChildIndex].GetComponent<Animator>()?.Play(HopState);
        }

        if (!replay || StepSoundOnReplay)
        {
            GameObject.GetComponent<AudioSource>()?.Play();
        }

        if (HopLog(replay) is string line)
        {
            Runtime.Log.Info(line);
        }
    }

    private void StepTowards(Vector2 point)
    {
        Vector2 position = BoardPosition;
        float share = Math.Clamp(smoothing * Runtime.DeltaTime, 0f, 1f);
        BoardPosition = position + ((point - position) * share);
    }

    /// <summary>
    /// The slide to a board position. A piece sent back to base leaves its square as it starts and
    /// keeps its detection off on the way, so it touches no square it crosses.
    /// </summary>
    private IEnumerable<Wait?> MoveThisPieceTo(Vector2 target, bool leaveSquare)
    {
        if (leaveSquare)
        {
            DetectionOn = false;
        }

        while (Vector2.Distance(BoardPosition, target) > ArrivalDistance)
        {
            StepTowards(target);
            yield return Wait.NextFrame;
        }

        if (leaveSquare && currentPosition == 0 && !isOpen)
        {
            DetectionOn = true;
        }

        yield return Wait.Seconds(1);
    }
}

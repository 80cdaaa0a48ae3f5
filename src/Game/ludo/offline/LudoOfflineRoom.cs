using System.Globalization;
using Mervane;
using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// The offline table, "OfflineRoom": the whole turn state of a game against the computer. It rolls
/// for every seat, runs the 20-second turn countdowns and passes the turn; red is the local player,
/// the computer plays green (two colours) or blue, green and yellow.
/// </summary>
public sealed class LudoOfflineRoom : LudoTableCore
{
    public const float TurnSeconds = 20f;
    public const int NoSeatYet = 5;
    public const string AutoPlayOnText = "Time's up — auto play is on";

    public bool TwoPlayerMode;
    public bool isBlueTurn;
    public bool isGreenTurn;
    public bool isYellowTurn;
    public Image? seat1TimeOut;
    public Image? seat2TimeOut;
    public Image? seat3TimeOut;
    public LudoGameManager? gameManager;
    public Image? redProfilePic;
    public Image? blueProfilePic;
    public Image? greenProfilePic;
    public Image? yellowProfilePic;

    /// <summary>The computer opponent, which the countdown switches to auto play; found by name when no scene gave it.</summary>
    public AIController? computer;

    /// <summary>Tells the player for a few seconds that the countdown switched auto play on.</summary>
    public TableNotice? autoPlayNotice;

    // Set when a computer seat's countdown ran out while its move was under way: the turn passes when
    // that move has made its decision, so that the decision cannot hand on a turn that has moved on.
    private bool m_PassWhenMoveEnds;

    /// <summary>The pieces of every seat.</summary>
    public List<OfflinePieceScript> allPieces = [];

    /// <summary>
    /// The game as the rules have it; seat numbers are its colours. Every move is played on it first,
    /// and the pieces act out what it says.
    /// </summary>
    public LudoPosition Board { get; private set; } = LudoPosition.Start(LudoRules.FourSeats);

    /// <summary>The seat of a piece's colour at this table.</summary>
    public static int SeatOf(string colour)
    {
        for (int seat = 0; seat < LudoColors.FourBoard.Count; seat++)
        {
            if (LudoColors.FourBoard[seat] == colour)
            {
                return seat;
            }
        }

        return -1;
    }

    /// <summary>The piece of the scene that stands for a piece of the board, or null.</summary>
    public LudoPiece? PieceOf(LudoPieceId id) =>
        allPieces.FirstOrDefault(p => SeatOf(p.colorTag) == id.Seat && p.thisPieceSerial == id.Piece + 1);

    /// <summary>The moves the seat has with the roll, as the board allows them.</summary>
    public IReadOnlyList<LudoMove> LegalMoves(int seat, int roll) =>
        roll is >= 1 and <= 6 && Board.Rules.IsSeated(seat) ? Board.LegalMoves(seat, roll) : [];

    /// <summary>
    /// Sets up a position by hand: the piece stands on the board where it stands now, with no rule
    /// applied. For a game that starts from a position of its own (and the tests'), not for play.
    /// </summary>
    public void PutOnBoard(LudoPiece piece)
    {
        int seat = SeatOf(piece.colorTag);
        LudoPiecePlace place = piece.isOpen ? LudoPiecePlace.OnPath(piece.currentPosition) : LudoPiecePlace.InBase;
        Board = Board.With(seat, piece.thisPieceSerial - 1, place);
    }

    public override LudoMoveOutcome? TakeMove(LudoPiece piece, int roll)
    {
        int seat = SeatOf(piece.colorTag);
        if (roll is < 1 or > 6 || !Board.Rules.IsSeated(seat) || Board.MoveOf(seat, piece.thisPieceSerial - 1, roll) is not LudoMove move)
        {
            return null;
        }

        LudoMoveOutcome outcome = Board.Apply(move);
        Board = outcome.Position;
        return outcome;
    }

    public override void MoveLanded(LudoMoveOutcome outcome)
    {
        foreach (CapturedPiece captured in outcome.Captured)
        {
            PieceOf(captured.Piece)?.MoveToBase();
        }

        justKilled = outcome.Captured.Count > 0;
        justHomed = outcome.ReachedHome;
        if (outcome.WinsGame)
        {
            // The first seat home decides the game, once: a seat that finishes after it changes nothing.
            gameManager?.GameDecided(localWon: outcome.Move.Seat == 0);
        }
    }

    protected override void Awake() => currentlyPlayingNumber = NoSeatYet;

    protected override void Start()
    {
        TwoPlayerMode = false;
        if (Runtime.Store.GetInt("AIMODE") == 2)
        {
            ToggleTwoPlayerMode();
        }

        Board = LudoPosition.Start(TwoPlayerMode ? LudoRules.TwoSeats : LudoRules.FourSeats);
        SetProfilePictures();
        gameManager ??= Scene.Find("GameManager")?.GetComponent<LudoGameManager>();
        if (gameManager is not null)
        {
            gameManager.isComputerMatch = true;
        }

        currentlyPlayingNumber = NoSeatYet;
        SwitchTurn();
    }

    public void SetProfilePictures()
    {
        int avatar = Runtime.Store.GetInt(RelayConnect.AvatarKey);
        SetPicture(redProfilePic, avatar);
        SetPicture(blueProfilePic, Runtime.Random.Range(0, 24));
        SetPicture(greenProfilePic, Runtime.Random.Range(0, 24));
        SetPicture(yellowProfilePic, Runtime.Random.Range(0, 24));
    }

    public void ToggleTwoPlayerMode()
    {
        TwoPlayerMode = !TwoPlayerMode;
        gameManager?.HideYellowAndBlue();
    }

    public void HideExtraTwoPlayers() => gameManager?.HideYellowAndBlue();

    public void SwitchTurn()
    {
        m_PassWhenMoveEnds = false;
        ResetOthersTimeOut();
        ResetLocalTimeOut();
        isLocalTurn = false;
        // The dice's "tap me" frame and the pieces' marks are the local player's alone: a turn that
        // passes with a roll unused must not leave them up while other seats play.
        localGoBtn?.SetActive(false);
        ResetMoveHighlight();
        int next = currentlyPlayingNumber + (TwoPlayerMode ? 2 : 1);
        if (next > 3)
        {
            next = 0;
        }

        currentlyPlayingNumber = next;
        isLocalTurn = next == 0;
        isBlueTurn = next == 1;
        isGreenTurn = next == 2;
        isYellowTurn = next == 3;
        if (next == 0)
        {
            PlayLocalTurnWait();
        }
        else
        {
            PlayOtherTurnWait();
        }
    }

    /// <summary>The turn passes; unlike the online tables it does not ask whose turn it is.</summary>
    public override void SwitchIfMyTurn()
    {
        alreadyRolled = false;
        if (m_PassWhenMoveEnds)
        {
            PassAfterTimeOut();
            return;
        }

        SwitchTurn();
    }

    /// <summary>The same seat rolls again; the local player's extra roll has no time limit.</summary>
    public override void SwitchToMyTurnAgain()
    {
        alreadyRolled = false;
        // The seat rolls again: a six that could not be used must not move another piece without a new roll.
        localRolledNumber = 0;
        if (m_PassWhenMoveEnds)
        {
            PassAfterTimeOut();
            return;
        }

        ResetLocalTimeOut();
        if (isLocalTurn)
        {
            localGoBtn?.SetActive(true);
        }
    }

    /// <summary>The local dice button.</summary>
    public void DiceRoll()
    {
        Runtime.Log.Info("Trying to roll them dice");
        if (alreadyRolled || !isLocalTurn)
        {
            return;
        }

        alreadyRolled = true;
        localRolledNumber = Runtime.Random.Range(1, 7);
        ShowLocalRoll(localRolledNumber);
        foreach (GameObject piece in localPieces)
        {
            if (piece.GetComponent<LudoPiece>() is { currentPosition: <= LudoBoard.LastPosition } red)
            {
                red.moveHighlight?.SetActive(true);
            }
        }
    }

    /// <summary>The computer's dice buttons: one roll for whichever seat has the turn.</summary>
    public void DiceRoll(int playerNumber)
    {
        Runtime.Log.Info("Trying to roll them dice");
        if (alreadyRolled)
        {
            return;
        }

        int seat = isLocalTurn ? 0 : isBlueTurn ? 1 : isGreenTurn ? 2 : isYellowTurn ? 3 : -1;
        if (seat < 0)
        {
            return;
        }

        alreadyRolled = true;
        localRolledNumber = Runtime.Random.Range(1, 7);
        if (seat == 0)
        {
            ShowLocalRoll(localRolledNumber);
        }
        else
        {
            gameManager?.RollNumber(LudoColors.FourBoard[seat], localRolledNumber);
        }
    }

    public void PlayLocalTurnWait()
    {
        Runtime.Log.Info("Local turn time out executed.");
        CountdownRing.Show(localTimeOutImage);
        localGoBtn?.SetActive(true);
        StartTask("LocalTurnWait", Countdown(localTimeOutImage, local: true));
    }

    public void PlayOtherTurnWait()
    {
        Image? ring = currentlyPlayingNumber switch
        {
            1 => seat1TimeOut,
            2 => seat2TimeOut,
            3 => seat3TimeOut,
            _ => null,
        };
        if (currentlyPlayingNumber is < 1 or > 3)
        {
            return;
        }

        CountdownRing.Show(ring);
        StopTask("OtherTurnWait");
        StartTask("OtherTurnWait", Countdown(ring, local: false));
    }

    public void ResetLocalTimeOut()
    {
        CountdownRing.Hide(localTimeOutImage);
        StopTask("LocalTurnWait");
    }

    public void ResetOthersTimeOut()
    {
        CountdownRing.Hide(seat1TimeOut);
        CountdownRing.Hide(seat2TimeOut);
        CountdownRing.Hide(seat3TimeOut);
        StopTask("OtherTurnWait");
    }

    /// <summary>A move takes the number and only its decision settles <see cref="LudoTableCore.alreadyRolled"/>.</summary>
    public bool IsMoveUnderway => MoveUnderway;

    private IEnumerable<Wait?> Countdown(Image? ring, bool local)
    {
        foreach (Wait? wait in RunDown(ring, TurnSeconds))
        {
            yield return wait;
        }

        if (IsMoveUnderway)
        {
            // The seat acted in time, so its move ends before anything else happens. A computer seat's
            // extra rolls share its one countdown, so its turn ends with that move whatever the move
            // earns; the local player's move decides as every local move does, since an extra local
            // roll has no time limit, and auto play stays as the player left it.
            m_PassWhenMoveEnds = !local;
            yield break;
        }

        if (local)
        {
            if (currentlyPlayingNumber != 0)
            {
                yield break;
            }

            SwitchLocalToAuto();
        }

        DiscardPendingRoll();
        SwitchTurn();
    }

    private void SwitchLocalToAuto()
    {
        if ((this.computer ??= Scene.Find("AIController")?.GetComponent<AIController>()) is not AIController computer)
        {
            return;
        }

        bool wasOn = computer.localAuto;
        computer.SetLocalToAuto();
        if (!wasOn)
        {
            autoPlayNotice?.Show(AutoPlayOnText);
        }
    }

    private void PassAfterTimeOut()
    {
        m_PassWhenMoveEnds = false;
        DiscardPendingRoll();
        SwitchTurn();
    }

    private void DiscardPendingRoll()
    {
        alreadyRolled = false;
        localRolledNumber = 0;
    }

    private void ShowLocalRoll(int number)
    {
        Runtime.Log.Info("Rolled on dice: " + number.ToString(CultureInfo.InvariantCulture));
        if (localRolledNumberTxt is not null)
        {
            localRolledNumberTxt.text = number.ToString(CultureInfo.InvariantCulture);
        }

        PlayLocalDiceAnimation(number);
    }

    private void SetPicture(Image? image, int avatar)
    {
        if (image is not null)
        {
            image.sprite = Runtime.Resources.LoadSprite(RelayConnect.AvatarResource(avatar));
        }
    }
}

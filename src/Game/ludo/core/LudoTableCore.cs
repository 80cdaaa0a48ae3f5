using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// What every Ludo table is, offline or online: the local seat's turn state, its dice display and
/// countdown ring, its pieces' marks, and the hand-over operations the pieces call. The offline
/// table plays every seat on this phone; the online tables put the room on top.
/// </summary>
public abstract class LudoTableCore : Component, ILudoTable
{
    public bool alreadyRolled;
    public bool isLocalTurn;

    /// <summary>The roll of the seat that has the turn; a move takes it by setting 0.</summary>
    public int localRolledNumber;
    /// <summary>What the last move to land brought about, as the board said: a capture, a piece home.</summary>
    public bool justKilled;
    public bool justHomed;
    public int currentlyPlayingNumber;
    public Image? localTimeOutImage;
    public GameObject? localGoBtn;
    public GameObject? localRollingAnimation;
    public Image? rolledNumberImage;
    public Label? localRolledNumberTxt;
    public Sprite[] numberedSprites = [];
    public GameObject[] localPieces = [];

    /// <summary>
    /// Whether a piece of the seat that has the turn took the roll and has not made its turn decision
    /// yet: from its first hop (or its announcement) to the end of its wait after the last one.
    /// </summary>
    public bool MoveUnderway => alreadyRolled && localRolledNumber == 0;

    bool ILudoTable.IsLocalTurn => LocalMayMove;

    int ILudoTable.LocalRolledNumber
    {
        get => localRolledNumber;
        set => localRolledNumber = value;
    }

    /// <summary>Whether the local player's tap may move a piece now.</summary>
    protected virtual bool LocalMayMove => isLocalTurn;

    public abstract LudoMoveOutcome? TakeMove(LudoPiece piece, int roll);

    public abstract void MoveLanded(LudoMoveOutcome outcome);

    public abstract void SwitchToMyTurnAgain();

    public abstract void SwitchIfMyTurn();

    /// <summary>Tells the other phones of a local move; a table with nobody else to tell does nothing.</summary>
    public virtual void SendRpcMove(int pieceNumber, int stepsToMove, int initialPosition)
    {
    }

    public void ResetMoveHighlight()
    {
        foreach (GameObject piece in localPieces)
        {
            piece.GetComponent<LudoPiece>()?.moveHighlight?.SetActive(false);
        }
    }

    /// <summary>The local die rolls for a second and shows the number.</summary>
    public void PlayLocalDiceAnimation(int rolledNumber)
    {
        localGoBtn?.SetActive(false);
        localRollingAnimation?.SetActive(true);
        Invoke(nameof(HideAfterOne), HideAfterOne, 1);
        if (rolledNumberImage is not null && rolledNumber is >= 1 and <= 6 && numberedSprites.Length >= rolledNumber)
        {
            rolledNumberImage.sprite = numberedSprites[rolledNumber - 1];
        }
    }

    public void HideAfterOne() => localRollingAnimation?.SetActive(false);

    /// <summary>The local die starts spinning at the tap, before its number is known.</summary>
    protected void StartLocalDiceSpin()
    {
        CancelInvoke(nameof(HideAfterOne));
        localGoBtn?.SetActive(false);
        localRollingAnimation?.SetActive(true);
    }

    /// <summary>The number came: the die shows it and stops once it has spun a second in all.</summary>
    protected void SettleLocalDice(int rolledNumber, double spunSeconds)
    {
        if (rolledNumberImage is not null && rolledNumber is >= 1 and <= 6 && numberedSprites.Length >= rolledNumber)
        {
            rolledNumberImage.sprite = numberedSprites[rolledNumber - 1];
        }

        Invoke(nameof(HideAfterOne), HideAfterOne, Math.Max(0, 1 - spunSeconds));
    }

    protected void StopLocalDiceSpin()
    {
        CancelInvoke(nameof(HideAfterOne));
        HideAfterOne();
    }

    /// <summary>A turn's countdown: the ring empties over <paramref name="seconds"/> of game time.</summary>
    protected IEnumerable<Wait?> RunDown(Image? ring, double seconds)
    {
        double started = Runtime.Time;
        double left = seconds;
        while (Runtime.Time - started + Runtime.TimeEpsilon < seconds)
        {
            left -= Runtime.DeltaTime;
            if (ring is not null)
            {
                ring.fillAmount = (float)Math.Clamp(left / seconds, 0, 1);
            }

            yield return Wait.NextFrame;
        }
    }
}

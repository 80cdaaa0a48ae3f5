using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The computer opponent, "AIController": every three seconds it presses one button of the seat that
/// has the turn, as a player would — that seat's dice, or one of its pieces at random among those the
/// table's board lets move with the roll. The table and the pieces decide what a press does.
/// </summary>
public sealed class AIController : Component
{
    public const double ActionSeconds = 3;
    public const double LoadingSeconds = 2;

    public GameObject? offlineRoom;
    public GameObject? loadingScreen;
    public LudoOfflineRoom? ludoOfflineRoom;
    public Button[] computerDices = [];
    public Button[] bluePieces = [];
    public Button[] greenPieces = [];
    public Button[] yellowPieces = [];
    public Button[] redPieces = [];
    public bool localAuto;
    public Toggle? autoToggle;

    protected override void Start()
    {
        ludoOfflineRoom = offlineRoom?.GetComponent<LudoOfflineRoom>();
        Invoke(nameof(HideLoadingScreen), HideLoadingScreen, LoadingSeconds);
        InvokeRepeating(nameof(AIMove), AIMove, ActionSeconds, ActionSeconds);
    }

    public void HideLoadingScreen() => loadingScreen?.SetActive(false);

    public void AIMove()
    {
        LudoOfflineRoom? table = ludoOfflineRoom;
        if (table is null)
        {
            return;
        }

        int seat = table.currentlyPlayingNumber;
        Button[]? pieces = seat switch
        {
            0 => localAuto ? redPieces : null,
            1 => bluePieces,
            2 => greenPieces,
            3 => yellowPieces,
            _ => null,
        };
        if (pieces is null)
        {
            return;
        }

        if (!table.alreadyRolled)
        {
            Press(computerDices, seat);
            return;
        }

        // A piece drawn at random among those the board lets move with the roll; with none, any piece,
        // whose press is then refused as a player's would be.
        IReadOnlyList<Rules.LudoMove> moves = table.LegalMoves(seat, table.localRolledNumber);
        Press(pieces, moves.Count > 0 ? moves[Runtime.Random.Range(0, moves.Count)].Piece : Runtime.Random.Range(0, 4));
    }

    public void ToggleLocalAuto() => localAuto = autoToggle?.isOn ?? localAuto;

    public void SetLocalToAuto()
    {
        localAuto = true;
        autoToggle?.SetIsOnWithoutNotify(true);
    }

    /// <summary>Presses a button the way a tap does, also one that is not drawn for the player to tap.</summary>
    private static void Press(Button[] buttons, int index)
    {
        if (index >= 0 && index < buttons.Length)
        {
            buttons[index].Click();
        }
    }
}

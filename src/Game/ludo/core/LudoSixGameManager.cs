using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The 6-seat table's "GameManager": shows the dice of the five other seats (blue, green, yellow,
/// orange, purple), holds the won and lost panels and pays a 6-seat win of 60 chips. Its
/// <see cref="isSixPlayerMatch"/> is set from the start, which is how the board knows the table.
/// </summary>
public sealed class LudoSixGameManager : Component, ILudoGameManager
{
    public const int WinChips = 60;

    public GameObject[] bluePieces = [];
    public GameObject[] greenPieces = [];
    public GameObject[] yellowPieces = [];
    public GameObject[] orangePieces = [];
    public GameObject[] purplePieces = [];
    public Label? blueRolledNumber;
    public Label? greenRolledNumber;
    public Label? yellowRolledNumber;
    public Label? orangeRolledNumber;
    public Label? purpleRolledNumber;
    public GameObject? youWon;
    public GameObject? youLost;
    public int localPlayerNumber;
    public bool isSixPlayerMatch = true;
    public bool isComputerMatch;
    public Label? winnables;
    public Sprite[] numberedSprites = [];
    public GameObject? blueGoBtn;
    public GameObject? blueRollingAnimation;
    public Image? blueRolledImage;
    public GameObject? greenGoBtn;
    public GameObject? greenRollingAnimation;
    public Image? greenRolledImage;
    public GameObject? yellowGoBtn;
    public GameObject? yellowRollingAnimation;
    public Image? yellowRolledImage;
    public GameObject? orangeGoBtn;
    public GameObject? orangeRollingAnimation;
    public Image? orangeRolledImage;
    public GameObject? purpleGoBtn;
    public GameObject? purpleRollingAnimation;
    public Image? purpleRolledImage;
    public SimpleAES? simpleAES;

    /// <summary>The won panel's line about the chips: what the win paid, or that it could not be paid.</summary>
    public Label? winPaymentText;

    private BalanceEntry? m_Entry;

    GameObject? ILudoGameManager.YouWon => youWon;

    GameObject? ILudoGameManager.YouLost => youLost;

    int ILudoGameManager.LocalPlayerNumber
    {
        get => localPlayerNumber;
        set => localPlayerNumber = value;
    }

    private BalanceEntry Entry => m_Entry ??= new BalanceEntry(Runtime.Store, simpleAES ??= SimpleAES.ForBuild(Runtime.Config));

    protected override void Awake() => simpleAES ??= SimpleAES.ForBuild(Runtime.Config);

    protected override void OnDestroy() => simpleAES?.Dispose();

    public void RollBlueNumber(int rolledNumber) => ShowRoll(blueGoBtn, blueRollingAnimation, blueRolledImage, rolledNumber, nameof(HideBlueAnim), HideBlueAnim);

    public void RollGreenNumber(int rolledNumber) => ShowRoll(greenGoBtn, greenRollingAnimation, greenRolledImage, rolledNumber, nameof(HideGreenAnim), HideGreenAnim);

    public void RollYellowNumber(int rolledNumber) => ShowRoll(yellowGoBtn, yellowRollingAnimation, yellowRolledImage, rolledNumber, nameof(HideYellowAnim), HideYellowAnim);

    public void RollOrangeNumber(int rolledNumber) => ShowRoll(orangeGoBtn, orangeRollingAnimation, orangeRolledImage, rolledNumber, nameof(HideOrangeAnim), HideOrangeAnim);

    public void RollPurpleNumber(int rolledNumber) => ShowRoll(purpleGoBtn, purpleRollingAnimation, purpleRolledImage, rolledNumber, nameof(HidePurpleAnim), HidePurpleAnim);

    public void HideBlueAnim() => blueRollingAnimation?.SetActive(false);

    public void HideGreenAnim() => greenRollingAnimation?.SetActive(false);

    public void HideYellowAnim() => yellowRollingAnimation?.SetActive(false);

    public void HideOrangeAnim() => orangeRollingAnimation?.SetActive(false);

    public void HidePurpleAnim() => purpleRollingAnimation?.SetActive(false);

    IReadOnlyList<GameObject> ILudoGameManager.PiecesOf(string colour) => colour switch
    {
        LudoColors.Blue => bluePieces,
        LudoColors.Green => greenPieces,
        LudoColors.Yellow => yellowPieces,
        LudoColors.Orange => orangePieces,
        LudoColors.Purple => purplePieces,
        _ => [],
    };

    void ILudoGameManager.RollNumber(string colour, int rolledNumber)
    {
        switch (colour)
        {
            case LudoColors.Blue:
                RollBlueNumber(rolledNumber);
                break;
            case LudoColors.Green:
                RollGreenNumber(rolledNumber);
                break;
            case LudoColors.Yellow:
                RollYellowNumber(rolledNumber);
                break;
            case LudoColors.Orange:
                RollOrangeNumber(rolledNumber);
                break;
            case LudoColors.Purple:
                RollPurpleNumber(rolledNumber);
                break;
        }
    }

    /// <summary>
    /// Pays a 6-seat win. The won panel says what was paid only once it is stored; a balance that
    /// cannot be read, or a store that cannot save, leaves the entry as it was and the panel says so.
    /// </summary>
    public void CreditWinnings()
    {
        Runtime.Log.Info("submit tp bet..");
        Runtime.Log.Info("Crediting winners here");
        string said;
        try
        {
            AddToBalanceRefresh();
            said = LudoGameManager.PaidText(WinChips);
        }
        catch (BalanceReadException e)
        {
            Runtime.Log.Error($"the win of {WinChips} chips was not paid: the stored balance cannot be read ({e.Message})");
            said = LudoGameManager.UnreadableText(WinChips);
        }
        catch (SettingsSaveException e)
        {
            Runtime.Log.Error($"the win of {WinChips} chips was not paid: {e.Message}");
            said = LudoGameManager.NotSavedText(WinChips);
        }

        if (winPaymentText is not null)
        {
            winPaymentText.text = said;
        }
    }

    /// <summary>Adds 60 chips; no display here refreshes.</summary>
    /// <exception cref="BalanceReadException">The entry does not decode; nothing is written.</exception>
    /// <exception cref="SettingsSaveException">The store could not save the new balance; it keeps the old one.</exception>
    public void AddToBalanceRefresh() => Runtime.Log.Info("new balance: " + Entry.Add(WinChips));

    /// <exception cref="BalanceReadException">The entry does not decode; it is left as it is.</exception>
    public int GetCurrentBalance() => Entry.Read();

    private void ShowRoll(GameObject? goButton, GameObject? rolling, Image? face, int rolledNumber, string hideOperation, Action hide)
    {
        goButton?.SetActive(false);
        rolling?.SetActive(true);
        Invoke(hideOperation, hide, 1);
        if (face is not null && rolledNumber is >= 1 and <= 6 && numberedSprites.Length >= rolledNumber)
        {
            face.sprite = numberedSprites[rolledNumber - 1];
        }
    }
}

using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// What every Ludo scene's "GameManager" is, at any size of table: the other seats' displays by colour
/// (their pieces and dice), the won and lost panels, the local seat, and the chip balance a win pays into.
/// </summary>
public abstract class LudoSeatsManager : Component, ILudoGameManager
{
    public GameObject? youWon;
    public GameObject? youLost;
    public int localPlayerNumber;
    public bool isSixPlayerMatch;
    public bool isComputerMatch;
    public Label? winnables;
    public Sprite[] numberedSprites = [];
    public SimpleAES? simpleAES;

    /// <summary>The won panel's line about the chips: what the win paid, or that it could not be paid.</summary>
    public Label? winPaymentText;

    private Dictionary<string, SeatDisplay>? m_Seats;
    private BalanceEntry? m_Entry;

    GameObject? ILudoGameManager.YouWon => youWon;

    GameObject? ILudoGameManager.YouLost => youLost;

    int ILudoGameManager.LocalPlayerNumber
    {
        get => localPlayerNumber;
        set => localPlayerNumber = value;
    }

    /// <summary>The colours of the other seats this manager shows, the local red never among them.</summary>
    public abstract IReadOnlyList<string> OtherColours { get; }

    protected BalanceEntry Entry => m_Entry ??= new BalanceEntry(Runtime.Store, simpleAES ??= SimpleAES.ForBuild(Runtime.Config));

    private Dictionary<string, SeatDisplay> Seats => m_Seats ??= OtherColours.ToDictionary(colour => colour, _ => new SeatDisplay(), StringComparer.Ordinal);

    /// <summary>The display of another seat's colour.</summary>
    /// <exception cref="KeyNotFoundException">This manager shows no such colour.</exception>
    public SeatDisplay Seat(string colour) => Seats[colour];

    public IReadOnlyList<GameObject> PiecesOf(string colour) => Seats.TryGetValue(colour, out SeatDisplay? seat) ? seat.pieces : [];

    /// <summary>Shows a roll on the die of the colour's seat for a second; nothing for a colour without one.</summary>
    public void RollNumber(string colour, int rolledNumber)
    {
        if (!Seats.TryGetValue(colour, out SeatDisplay? seat))
        {
            return;
        }

        seat.goBtn?.SetActive(false);
        seat.rollingAnimation?.SetActive(true);
        Invoke("Hide" + colour[..1] + colour[1..].ToLowerInvariant() + "Anim", () => seat.rollingAnimation?.SetActive(false), 1);
        if (seat.rolledImage is not null && rolledNumber is >= 1 and <= 6 && numberedSprites.Length >= rolledNumber)
        {
            seat.rolledImage.sprite = numberedSprites[rolledNumber - 1];
        }
    }

    /// <exception cref="BalanceReadException">The entry does not decode; it is left as it is.</exception>
    public int GetCurrentBalance() => Entry.Read();

    protected override void Awake() => simpleAES ??= SimpleAES.ForBuild(Runtime.Config);

    protected override void OnDestroy() => simpleAES?.Dispose();

    /// <summary>Pays a win of <paramref name="amount"/> through <paramref name="pay"/>; the won panel says what was paid only once it is stored.</summary>
    protected void PayWin(int amount, Action pay)
    {
        Runtime.Log.Info("submit tp bet..");
        Runtime.Log.Info("Crediting winners here");
        string said;
        try
        {
            pay();
            said = LudoGameManager.PaidText(amount);
        }
        catch (BalanceReadException e)
        {
            Runtime.Log.Error($"the win of {amount} chips was not paid: the stored balance cannot be read ({e.Message})");
            said = LudoGameManager.UnreadableText(amount);
        }
        catch (SettingsSaveException e)
        {
            Runtime.Log.Error($"the win of {amount} chips was not paid: {e.Message}");
            said = LudoGameManager.NotSavedText(amount);
        }

        if (winPaymentText is not null)
        {
            winPaymentText.text = said;
        }
    }
}

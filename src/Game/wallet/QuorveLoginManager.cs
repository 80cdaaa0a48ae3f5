using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The menu's profile: the player's name, a quote on the name screen, and the chip balance, which
/// lives only in the store. Found by other objects as "LoginManager".
/// </summary>
public sealed class QuorveLoginManager : Component
{
    public const int StartingBalance = 20;
    public const int MaxNameLength = 10;
    public const int MinNameLength = 3;
    public const string NameTooShort = "Please use atleast 3 characters.";
    public const string UnreadableBalanceText = "Balance unreadable";

    public TextInput? nameInputField;
    public Label? loginResponseTXT;
    public Label? loggedIdTXT;
    public Label? balanceTXT;
    public ScreenManager? screenManager;
    public string localUser = "";
    public int balance;
    public List<string> loginQuotes = [];
    public SimpleAES? simpleAES;

    /// <summary>Shown when the stored balance cannot be decoded; it offers the reset.</summary>
    public GameObject? balanceProblemPanel;

    private BalanceEntry? m_Entry;

    /// <summary>True while the stored entry cannot be read: paid actions are refused until the player resets it.</summary>
    public bool BalanceUnreadable { get; private set; }

    private BalanceEntry Entry => m_Entry ??= new BalanceEntry(Runtime.Store, simpleAES ??= SimpleAES.ForBuild(Runtime.Config));

    protected override void Awake() => simpleAES ??= SimpleAES.ForBuild(Runtime.Config);

    protected override void Start()
    {
        ISettingsStore store = Runtime.Store;
        if (store.HasKey("localuser"))
        {
            localUser = store.GetString("localuser");
            if (nameInputField is not null)
            {
                nameInputField.text = localUser;
            }
        }

        if (store.HasKey("version"))
        {
            Runtime.Log.Info("Do nothing");
        }
        else
        {
            InitBalance();
        }

        if (Entry.Exists)
        {
            ShowStoredBalance();
        }
        else
        {
            InitBalance();
        }

        if (nameInputField is not null)
        {
            nameInputField.onValidateInput = (text, _, added) =>
                text.Length < MaxNameLength ? char.ToUpperInvariant(added) : '\0';
        }

        loginQuotes.AddRange(
        [
            "Please don't flirt with other players.",
            "Don't trust girls with cute face.",
            "Don't simp over a cute voice. It could be a boy.",
            "We're all kids at the end of the day.",
            "Remember to have fun.",
            "Call gg when you find noobs.",
            "People are dumb in general. It's okay.",
            "Get a life noob.",
            "What did your mom say about your phone addiction.",
            "Moms are cool. Remember to respect your parents.",
            "Maybe you should focus on studies.",
        ]);
        if (loginResponseTXT is not null)
        {
            loginResponseTXT.text = loginQuotes[Runtime.Random.Range(0, loginQuotes.Count)];
        }
    }

    protected override void OnDestroy() => simpleAES?.Dispose();

    /// <summary>The name screen's continue button.</summary>
    public void OnClickContinue()
    {
        localUser = nameInputField?.text ?? "";
        if (localUser.Length < MinNameLength)
        {
            if (loginResponseTXT is not null)
            {
                loginResponseTXT.text = NameTooShort;
            }

            return;
        }

        Runtime.Store.SetString("localuser", localUser);
        if (loggedIdTXT is not null)
        {
            loggedIdTXT.text = localUser;
        }

        screenManager?.OpenCommonScreen();
        Scene.Find("RelayConnect")?.GetComponent<RelayConnect>()?.RelayConnectionsAfterName();
    }

    /// <summary>Back to the name screen; the name stays stored.</summary>
    public void LogOut() => screenManager?.OpenMainScreen();

    /// <summary>The stored balance, creating the entry with 20 when there is none.</summary>
    /// <exception cref="BalanceReadException">The entry does not decode; it is left as it is.</exception>
    public int GetCurrentBalance()
    {
        if (!Entry.Exists)
        {
            Entry.Write(StartingBalance);
            return StartingBalance;
        }

        return Entry.Read();
    }

    public void RefreshScore()
    {
        balance = GetCurrentBalance();
        BalanceUnreadable = false;
        if (balanceTXT is not null)
        {
            balanceTXT.text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void AddToBalanceRefresh() => ChangeBalance(+10);

    public void SubtractFromBalanceRefresh() => ChangeBalance(-10);

    public void InitBalance()
    {
        Entry.Delete();
        Runtime.Store.SetInt("version", 1);
        Entry.Write(StartingBalance);
        RefreshScore();
        balanceProblemPanel?.SetActive(false);
    }

    /// <summary>The player's choice after the balance could not be read: start again at 20 chips.</summary>
    public void ResetUnreadableBalance()
    {
        Runtime.Log.Warn("the player reset an unreadable balance entry to " + StartingBalance);
        InitBalance();
    }

    private void ChangeBalance(int change)
    {
        int next = Entry.Add(change, whenAbsent: StartingBalance);
        RefreshScore();
        Runtime.Log.Info("new balance: " + next);
    }

    private void ShowStoredBalance()
    {
        try
        {
            RefreshScore();
        }
        catch (BalanceReadException e)
        {
            // Never overwritten behind the player's back: the entry stays until they choose to reset it.
            BalanceUnreadable = true;
            Runtime.Log.Error("the stored balance cannot be read: " + e.Message);
            if (balanceTXT is not null)
            {
                balanceTXT.text = UnreadableBalanceText;
            }

            balanceProblemPanel?.SetActive(true);
        }
    }
}

using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The menu's profile: the player's name, a quote on the name screen, and the chip balance, which
/// lives only in the store. Found by other objects as "LoginManager". Every chip change of the menu
/// goes through <see cref="TryChangeChips"/>, so a balance that cannot be read or saved is never
/// changed or shown as changed, and the player reads why.
/// </summary>
public sealed class QuorveLoginManager : Component
{
    public const int StartingBalance = 20;
    public const int MaxNameLength = 10;
    public const int MinNameLength = 3;
    public const string NameTooShort = "Please use atleast 3 characters.";
    public const string NameCannotBeShown = "This name has letters the game cannot show.";
    public const string NameNotSaved = "Your name could not be saved. Please try again.";
    public const string NameHeldByAnother = "This name belongs to another player. Please pick another.";
    public const string UnreadableBalanceText = "Balance unreadable";
    public const string ChipsPausedText = "Your balance cannot be read. Tap it at the top to reset it.";
    public const string ChipsNotSavedText = "Your chips could not be saved, so nothing changed.";

    /// <summary>The characters of a kept-aside path that fit on one line of the profile notice.</summary>
    public const int PathLineLength = 46;

    public TextInput? nameInputField;
    public Label? loginResponseTXT;
    public Label? loggedIdTXT;
    public Label? balanceTXT;

    /// <summary>The pill behind the balance; it grows with its text, so a short balance does not sit in an empty bar.</summary>
    public GameObject? balancePill;
    public ScreenManager? screenManager;
    public string localUser = "";
    public int balance;
    public List<string> loginQuotes = [];
    public SimpleAES? simpleAES;

    /// <summary>Shown when the stored balance cannot be decoded; it offers the reset.</summary>
    public GameObject? balanceProblemPanel;

    /// <summary>The notice's message, which says so when the reset itself could not be saved.</summary>
    public Label? balanceProblemTXT;

    /// <summary>The chips card's line: its usual words, or why chips are paused or a change was not kept.</summary>
    public Label? chipsStatusTXT;

    /// <summary>The colour of a chips line that reports a problem.</summary>
    public Rgba chipsProblemColor = Rgba.FromHex(0xF2B632);

    /// <summary>Shown once a run when the store's file could not be read and a new profile began.</summary>
    public GameObject? profileResetPanel;

    /// <summary>The lines that show where the unreadable file was kept.</summary>
    public Label[] profileResetPathLines = [];

    /// <summary>Shown at the first start of a run that gave back a table fee held since the last run.</summary>
    public GameObject? heldFeeBackPanel;

    /// <summary>The notice's line: how many chips came back.</summary>
    public Label? heldFeeBackTXT;

    private BalanceEntry? m_Entry;
    private (string Text, Rgba Color)? m_ChipsStatusUsual;

    /// <summary>True while the stored entry cannot be read: chip actions are refused until the player resets it.</summary>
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

        // Made on the first start, so the key is there before any name goes to the service.
        InstallationKey.ReadOrCreate(store, simpleAES ??= SimpleAES.ForBuild(Runtime.Config), Runtime.Log);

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
            nameInputField.onValidateInput = (text, _, added) => FilterNameCharacter(text, added);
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

        ShowProfileResetOnce();
        GiveBackLastRunsFeeOnce();
    }

    protected override void OnDestroy() => simpleAES?.Dispose();

    /// <summary>
    /// The name field's filter: up to ten characters, in upper case, and only characters the app's
    /// font can draw (checked after the case change, which can leave the font: "µ" becomes "Μ").
    /// </summary>
    public static char FilterNameCharacter(string text, char added)
    {
        if (text.Length >= MaxNameLength)
        {
            return '\0';
        }

        char upper = char.ToUpperInvariant(added);
        return Glyphs.CanDraw(upper) ? upper : '\0';
    }

    /// <summary>The name screen's continue button. Spaces around the name are not part of it.</summary>
    public void OnClickContinue()
    {
        localUser = (nameInputField?.text ?? "").Trim();
        if (localUser.Length < MinNameLength)
        {
            Respond(NameTooShort);
            return;
        }

        // The filter keeps typed text drawable; a name stored by an earlier build may not be.
        if (!Glyphs.CanDrawAll(localUser))
        {
            Respond(NameCannotBeShown);
            return;
        }

        try
        {
            Runtime.Store.SetString("localuser", localUser);
        }
        catch (SettingsSaveException e)
        {
            Runtime.Log.Error("the name was not saved: " + e.Message);
            Respond(NameNotSaved);
            return;
        }

        if (nameInputField is not null)
        {
            nameInputField.text = localUser;
        }

        if (loggedIdTXT is not null)
        {
            loggedIdTXT.text = localUser;
        }

        Runtime.Log.Info("Playing as " + localUser);
        MenuChoices.Of(Runtime).NameConfirmed = true;
        screenManager?.OpenCommonScreen();
        Scene.Find("RelayConnect")?.GetComponent<RelayConnect>()?.RelayConnectionsAfterName();
    }

    /// <summary>The service refused the name as another player's: back to the name screen, which says so.</summary>
    public void NameRefused()
    {
        MenuChoices.Of(Runtime).NameConfirmed = false;
        Respond(NameHeldByAnother);
        screenManager?.OpenMainScreen();
    }

    /// <summary>Back to the name screen; the name stays stored.</summary>
    public void LogOut()
    {
        MenuChoices.Of(Runtime).NameConfirmed = false;
        screenManager?.OpenMainScreen();
    }

    /// <summary>The balance in the top bar: while it cannot be read, a tap brings back the notice with the reset.</summary>
    public void OnClickBalance()
    {
        if (BalanceUnreadable)
        {
            balanceProblemPanel?.SetActive(true);
        }
    }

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
            balanceTXT.text = balance.ToString(CultureInfo.InvariantCulture);
        }

        FitBalancePill();

        ShowChipsStatus(null);
    }

    /// <summary>+10 chips; false when the change was refused or not saved (the player is told why).</summary>
    public bool AddToBalanceRefresh() => ChangeBalance(+10);

    /// <summary>−10 chips; false when the change was refused or not saved (the player is told why).</summary>
    public bool SubtractFromBalanceRefresh() => ChangeBalance(-10);

    /// <summary>
    /// Runs one chip change of a menu holder (<paramref name="change"/> reads and writes the entry and
    /// answers the new balance). Refused while the balance is unreadable; an entry found unreadable
    /// now, or a write the store could not save, leaves the entry as it was. Each refusal is shown on
    /// the chips card. Null when nothing was changed.
    /// </summary>
    public int? TryChangeChips(Func<int> change)
    {
        if (BalanceUnreadable)
        {
            ExplainPausedChips();
            return null;
        }

        try
        {
            return change();
        }
        catch (BalanceReadException e)
        {
            BalanceCannotBeRead(e);
            return null;
        }
        catch (SettingsSaveException e)
        {
            Runtime.Log.Error("a chip change was not saved: " + e.Message);
            ShowChipsStatus(ChipsNotSavedText);
            return null;
        }
    }

    /// <summary>Says on the chips card why a chip action was refused while the balance cannot be read.</summary>
    public void ExplainPausedChips() => ShowChipsStatus(ChipsPausedText);

    /// <summary>
    /// Sets the balance to 20 and marks the store's format ("version" = 1). The entry is replaced in
    /// one write, so a store that cannot save keeps the old entry rather than none.
    /// </summary>
    /// <returns>False when the store could not save it; the player is told.</returns>
    public bool InitBalance()
    {
        try
        {
            Entry.Write(StartingBalance);
            Runtime.Store.SetInt("version", 1);
        }
        catch (SettingsSaveException e)
        {
            Runtime.Log.Error("the starting balance was not saved: " + e.Message);
            ShowChipsStatus(ChipsNotSavedText);
            return false;
        }

        RefreshScore();
        balanceProblemPanel?.SetActive(false);
        return true;
    }

    /// <summary>The player's choice after the balance could not be read: start again at 20 chips.</summary>
    public void ResetUnreadableBalance()
    {
        Runtime.Log.Warn("the player reset an unreadable balance entry to " + StartingBalance);
        if (!InitBalance() && balanceProblemTXT is not null)
        {
            balanceProblemTXT.text = ChipsNotSavedText;
        }
    }

    /// <summary>The profile notice's button: the player has read where the old file is.</summary>
    public void CloseProfileReset() => profileResetPanel?.SetActive(false);

    /// <summary>What the player reads when a fee held since the last run came back.</summary>
    public static string HeldFeeBackText(int chips) =>
        string.Create(CultureInfo.InvariantCulture, $"Your {chips} chips from a table that never started are back.");

    /// <summary>
    /// The table fee held in the store (<see cref="HeldTableFee"/>) back into the balance, which the top bar
    /// shows at once. Null when the balance refused it (the chips card says why); the fee then stays held
    /// and a later start gives it back.
    /// </summary>
    public int? GiveBackHeldFee(string why)
    {
        int? chips = TryChangeChips(() => HeldTableFee.For(Runtime).GiveBack(why));
        if (chips > 0)
        {
            RefreshScore();
        }

        return chips;
    }

    /// <summary>The held-fee notice's button.</summary>
    public void CloseHeldFeeBack() => heldFeeBackPanel?.SetActive(false);

    private void FitBalancePill()
    {
        if (balancePill is not null && balanceTXT is not null)
        {
            // The chip icon takes the first 50; a character of the 26-point label is about 16 wide.
            float width = Math.Clamp(50 + 16 + (16 * balanceTXT.text.Length) + 18, 120, 300);
            balancePill.Size = balancePill.Size with { X = width };
        }
    }

    /// <summary>A holder found the entry unreadable: the display says so and chip actions pause until a reset.</summary>
    public void BalanceCannotBeRead(BalanceReadException error)
    {
        // Never overwritten behind the player's back: the entry stays until they choose to reset it.
        BalanceUnreadable = true;
        Runtime.Log.Error("the stored balance cannot be read: " + error.Message);
        if (balanceTXT is not null)
        {
            balanceTXT.text = UnreadableBalanceText;
        }

        FitBalancePill();

        ExplainPausedChips();
    }

    private bool ChangeBalance(int change)
    {
        int? next = TryChangeChips(() => Entry.Add(change, whenAbsent: StartingBalance));
        if (next is null)
        {
            return false;
        }

        RefreshScore();
        Runtime.Log.Info("new balance: " + next);
        return true;
    }

    private void ShowStoredBalance()
    {
        try
        {
            RefreshScore();
        }
        catch (BalanceReadException e)
        {
            BalanceCannotBeRead(e);
            balanceProblemPanel?.SetActive(true);
        }
    }

    /// <summary>The chips card's line: <paramref name="problem"/> in the problem colour, or its usual words for null.</summary>
    private void ShowChipsStatus(string? problem)
    {
        if (chipsStatusTXT is null)
        {
            return;
        }

        // The words the scene gave the line are its usual ones; they come back once chips work again.
        m_ChipsStatusUsual ??= (chipsStatusTXT.text, chipsStatusTXT.color);
        (chipsStatusTXT.text, chipsStatusTXT.color) = problem is null ? m_ChipsStatusUsual.Value : (problem, chipsProblemColor);
    }

    private void Respond(string text)
    {
        if (loginResponseTXT is not null)
        {
            loginResponseTXT.text = text;
        }
    }

    /// <summary>
    /// The first menu of a run gives back a fee still held from the last one: its search or waiting room
    /// ended with the app, or its table closed before the round started. Later menus of the same run
    /// come back from tables, which spend or give back their own fee.
    /// </summary>
    private void GiveBackLastRunsFeeOnce()
    {
        HeldFeeCheck check = Runtime.Session<HeldFeeCheck>();
        if (check.Done)
        {
            return;
        }

        check.Done = true;
        if (BalanceUnreadable)
        {
            // Nothing can be credited to a balance that does not read; the fee waits for a start after the reset.
            return;
        }

        if (GiveBackHeldFee("its round never started before the app stopped") is not int chips || chips == 0)
        {
            return;
        }

        if (heldFeeBackTXT is not null)
        {
            heldFeeBackTXT.text = HeldFeeBackText(chips);
        }

        heldFeeBackPanel?.SetActive(true);
        Runtime.Log.Info("told the player: " + HeldFeeBackText(chips));
    }

    private void ShowProfileResetOnce()
    {
        ProfileResetNotice notice = Runtime.Session<ProfileResetNotice>();
        if (Runtime.Store.KeptAsideFile is not string aside || notice.Told || profileResetPanel is null)
        {
            return;
        }

        IReadOnlyList<string> lines = profileResetPathLines.Length > 0 ? PathLines.Break(aside, PathLineLength, profileResetPathLines.Length) : [];
        for (int i = 0; i < profileResetPathLines.Length; i++)
        {
            profileResetPathLines[i].text = i < lines.Count ? lines[i] : "";
        }

        notice.Told = true;
        profileResetPanel.SetActive(true);
        Runtime.Log.Info("told the player that the profile was reset; the old file is " + aside);
    }

    /// <summary>Whether this run has looked for a fee held since the last one.</summary>
    private sealed class HeldFeeCheck
    {
        public bool Done { get; set; }
    }
}

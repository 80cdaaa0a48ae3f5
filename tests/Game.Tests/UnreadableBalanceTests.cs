/*
 * Drives the menu and the offline table through a headless phone to check that chips are credited,
 * and reported as credited, only when the store holds them. One test starts from damaged entries,
 * one resets such an entry and walks the chip paths again, and two block the disk so that saving
 * fails. Outcomes are read from three places: widget texts, the runtime log, and the entry itself
 * through a separate BalanceEntry on the same store or on a reopened one. WinOffline leaves the
 * menu scene, so the menu checks come before it.
 */
using Mervane;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>
/// The chip paths (rewarded ad, top-up, the menu's ±10, a won offline game) while the balance entry
/// cannot be read and after the player resets it: nothing takes or promises chips that are not stored.
/// </summary>
public class UnreadableBalanceTests
{
    private const string UsualChipsLine = "Tables cost chips; winning pays more";

    /// <summary>
    /// The first value only labels a case. The others fail at different stages of reading: "12345"
    /// has five digits, which do not split into threes; the third ends in group 999; the fourth has
    /// 42 digits, so 14 bytes where a block needs 16; the 48 zeros have the right shape but do not
    /// decrypt.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "empty", "" },
        { "not three-digit groups", "12345" },
        { "a group above 255", "131092064095049043168014009131112073003216138999" },
        { "not whole blocks", "131092064095049043168014009131112073003216" },
        { "does not decrypt", new string('0', 48) },
        { "plain words", "not a balance" },
    };

    /// <summary>
    /// Uses the same key as the phone under test, so it reads what the game stored without going
    /// through a label.
    /// </summary>
    private static BalanceEntry Entry(ISettingsStore store) => new(store, new SimpleAES(WalletKeys.FromConfig(TestPhone.TestConfig)));

    private static MemorySettingsStore StoreWithEntry(string stored)
    {
        var store = new MemorySettingsStore();
        store.SetInt("version", 1);
        // Stored as raw text, because BalanceEntry.Write would encrypt it into a readable entry.
        store.SetString(BalanceEntry.Key, stored);
        return store;
    }

    /// <summary>The menu on a store whose entry cannot be read: the notice put away, a name confirmed.</summary>
    private static TestPhone PastTheNotice(ISettingsStore store)
    {
        var phone = TestPhone.Start(store: store);
        Assert.True(phone.IsShown("BalanceProblemPanel"));
        phone.Click("BalanceProblemLaterButton");
        phone.Type("NameInput", "kim");
        phone.Click("ContinueButton");
        Assert.True(phone.IsShown("CommonScreen"));
        return phone;
    }

    /// <summary>
    /// Counts the exact line, so a rise from 1 to 2 shows that another ad was loaded after the
    /// first.
    /// </summary>
    private static int AdLoads(TestPhone phone) => phone.Log.Count(l => l == "HandleRewardedAdLoaded event received");

    private static bool Logged(TestPhone phone, string start) => phone.Log.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Opens the offline table on the same store and pays a two-colour win, as the home area does.</summary>
    private static LudoGameManager WinOffline(TestPhone phone)
    {
        // Lookups by name search the scene loaded now, so after this call the phone finds the
        // table's widgets and no longer the menu's. Mode 0 pays 20, the amount the callers expect
        // in the panel text.
        phone.Runtime.LoadSceneNow(OfflineTableScene.Number);
        phone.Runtime.Tick(Runtime.DefaultFrame);
        var manager = phone.Get<LudoGameManager>("GameManager");
        manager.youWon!.SetActive(true);
        manager.CreditWinnings(0);
        return manager;
    }

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void While_the_balance_cannot_be_read_no_path_takes_or_promises_chips(string kind, string stored)
    {
        MemorySettingsStore store = StoreWithEntry(stored);
        using var phone = PastTheNotice(store);
        var ads = phone.Get<AdsManager>("AdsManager");
        var login = phone.Get<QuorveLoginManager>("LoginManager");

        // The ad loads, but is not offered: its reward could not be stored.
        phone.Step(LocalAds.LoadDelaySeconds + 0.1);
        Assert.Equal(1, AdLoads(phone));
        Assert.False(phone.Interactable("WatchAdButton"), kind);
        Assert.Equal(QuorveLoginManager.ChipsPausedText, phone.Text("ChipsSubtitle"));
        // Called directly, because the disabled button would not let a click through: the method
        // has to refuse by itself, and no ad overlay may appear.
        ads.WatchAD();
        phone.Step(0.1);
        Assert.False(phone.IsShown(LocalAds.OverlayName));

        // The top-up opens on its timer and is refused, with the reason, when pressed.
        Assert.True(phone.Runtime.RunUntil(() => phone.Interactable("TopUpButton"), 70));
        phone.Click("TopUpButton");
        Assert.Equal(QuorveLoginManager.ChipsPausedText, phone.Text("ChipsSubtitle"));
        // A refused press does not start the wait again: the timer stays at 0 and the button can
        // still be pressed.
        Assert.Equal("Available in: 0 seconds", phone.Text("TimerText"));
        Assert.True(phone.Interactable("TopUpButton"));

        // A reward that arrives anyway is not credited, and the next ad still follows.
        ads.HandleUserEarnedReward(null, new Reward(20, "chips"));
        // Covers the pause before the next ad plus its loading time, with 0.2 s to spare, so the
        // second load event falls inside this step.
        phone.Step(AdsManager.NextAdDelaySeconds + LocalAds.LoadDelaySeconds + 0.2);
        Assert.Equal(2, AdLoads(phone));

        // The two login methods report the refusal as false. The two on ads are called for their
        // effect alone, and the label must still show the unreadable text, not a number.
        Assert.False(login.AddToBalanceRefresh());
        Assert.False(login.SubtractFromBalanceRefresh());
        ads.AddToBalanceRefresh();
        ads.SubtractFromBalanceRefresh();
        Assert.Equal(QuorveLoginManager.UnreadableBalanceText, phone.Text("BalanceText"));

        WinOffline(phone);
        Assert.Equal(LudoGameManager.UnreadableText(20), phone.Text("YouWonPanelText"));

        // The damaged text must survive unchanged: none of the paths above may replace it with a
        // fresh balance.
        Assert.Equal(stored, store.GetString(BalanceEntry.Key));
        // The log covers the menu and the table alike, so these checks speak for all the paths
        // above at once.
        Assert.False(Logged(phone, "crediting: "));
        Assert.False(Logged(phone, "new balance: "));
        Assert.False(Logged(phone, "current balance: "));
        Assert.DoesNotContain(phone.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// The balance runs 20 after the reset, 40 after the ad, 10 after three subtractions of 10, 20
    /// after the top-up and 40 after the offline win.
    /// </summary>
    [Fact]
    public void After_a_reset_from_the_balance_every_path_works_again()
    {
        MemorySettingsStore store = StoreWithEntry("not a balance");
        using var phone = PastTheNotice(store);
        var login = phone.Get<QuorveLoginManager>("LoginManager");
        // Lets the first ad finish loading while the balance is still unreadable, so that a loaded
        // ad is already waiting when the reset happens.
        phone.Step(LocalAds.LoadDelaySeconds + 0.1);
        Assert.False(phone.Interactable("WatchAdButton"));

        phone.Click("BalancePill");
        Assert.True(phone.IsShown("BalanceProblemPanel"));
        phone.Click("ResetBalanceButton");
        Assert.False(phone.IsShown("BalanceProblemPanel"));
        Assert.Equal("20", phone.Text("BalanceText"));
        Assert.Equal(UsualChipsLine, phone.Text("ChipsSubtitle"));

        // The ad loaded before the reset is offered now, pays, and the next one follows.
        phone.Step(0.1);
        Assert.True(phone.Interactable("WatchAdButton"));
        phone.Click("WatchAdButton");
        // The ad has to run past its rewarded time before it is closed, for the reward to be
        // earned.
        phone.Step(LocalAds.RewardedSeconds + 0.1);
        phone.Click(LocalAds.CloseButtonName);
        phone.Step(1);
        Assert.Equal("40", phone.Text("BalanceText"));
        Assert.Contains("crediting: 40", phone.Log);
        phone.Step(AdsManager.NextAdDelaySeconds + LocalAds.LoadDelaySeconds);
        Assert.Equal(2, AdLoads(phone));
        Assert.True(phone.Interactable("WatchAdButton"));

        // The top-up refills a low balance.
        Assert.True(login.SubtractFromBalanceRefresh());
        Assert.True(login.SubtractFromBalanceRefresh());
        Assert.True(login.SubtractFromBalanceRefresh());
        Assert.Equal("10", phone.Text("BalanceText"));
        Assert.True(phone.Runtime.RunUntil(() => phone.Interactable("TopUpButton"), 70));
        phone.Click("TopUpButton");
        Assert.Equal("20", phone.Text("BalanceText"));
        Assert.Contains("new balance: 20", phone.Log);

        // A readable balance has nothing to reset: the tap leaves the notice closed.
        phone.Click("BalancePill");
        Assert.False(phone.IsShown("BalanceProblemPanel"));

        WinOffline(phone);
        Assert.Equal(LudoGameManager.PaidText(20), phone.Text("YouWonPanelText"));
        // Reads the stored entry itself, so the win is proved to be saved and not just shown.
        Assert.Equal(40, Entry(store).Read());
    }

    /// <summary>
    /// The balance starts at 5 and must still be 5 after a failed add, a failed ad reward, a failed
    /// top-up and a failed win. Once writes work again, a win of 20 makes it 25.
    /// </summary>
    [Fact]
    public void A_chip_change_the_store_cannot_save_is_not_kept_and_the_screen_says_so()
    {
        using var folder = new StoreFolder();
        FileSettingsStore store = folder.Open();
        store.SetInt("version", 1);
        Entry(store).Write(5);
        using var phone = TestPhone.Start(store: store);
        phone.Type("NameInput", "kim");
        phone.Click("ContinueButton");
        var login = phone.Get<QuorveLoginManager>("LoginManager");
        phone.Step(LocalAds.LoadDelaySeconds + 0.1);

        // Blocked only now, after the balance, the name and the ad are in place, so that the
        // writes that fail are the chip changes. The file itself stays readable, and its text is
        // kept for comparison.
        folder.BlockWrites();
        string onDisk = folder.OnDisk();

        Assert.False(login.AddToBalanceRefresh());
        Assert.Equal(QuorveLoginManager.ChipsNotSavedText, phone.Text("ChipsSubtitle"));

        // The ad is offered here, unlike with an unreadable entry: the balance can be read, and
        // the failure shows up only when the reward is written.
        phone.Click("WatchAdButton");
        phone.Step(LocalAds.RewardedSeconds + 0.1);
        phone.Click(LocalAds.CloseButtonName);
        phone.Step(1);
        Assert.False(Logged(phone, "crediting: "));
        phone.Step(AdsManager.NextAdDelaySeconds + LocalAds.LoadDelaySeconds);
        Assert.Equal(2, AdLoads(phone));

        Assert.True(phone.Runtime.RunUntil(() => phone.Interactable("TopUpButton"), 70));
        phone.Click("TopUpButton");
        Assert.Equal(QuorveLoginManager.ChipsNotSavedText, phone.Text("ChipsSubtitle"));
        Assert.False(Logged(phone, "new balance: "));

        Assert.Equal("5", phone.Text("BalanceText"));
        // Reads through the store in use, so a failed change must also be gone from memory; the
        // next line checks the file.
        Assert.Equal(5, Entry(store).Read());
        Assert.Equal(onDisk, folder.OnDisk());

        WinOffline(phone);
        Assert.Equal(LudoGameManager.NotSavedText(20), phone.Text("YouWonPanelText"));
        // Opening the folder again reads the file afresh, as a new run would, so nothing held by
        // the first store can hide a difference.
        Assert.Equal(5, Entry(folder.Open()).Read());

        // Once the disk takes writes again, so does the wallet.
        folder.AllowWrites();
        WinOffline(phone);
        Assert.Equal(LudoGameManager.PaidText(20), phone.Text("YouWonPanelText"));
        Assert.Equal(25, Entry(folder.Open()).Read());
    }

    [Fact]
    public void A_reset_the_store_cannot_save_keeps_the_notice_open_and_says_so()
    {
        using var folder = new StoreFolder();
        FileSettingsStore store = folder.Open();
        store.SetInt("version", 1);
        store.SetString(BalanceEntry.Key, "not a balance");
        // PastTheNotice is not used here: it would close the panel whose reset button this test
        // presses.
        using var phone = TestPhone.Start(store: store);

        folder.BlockWrites();
        phone.Click("ResetBalanceButton");

        // After the failed reset the panel stays open with the reason in it, the balance still
        // counts as unreadable, and the old text is still on disk.
        Assert.True(phone.IsShown("BalanceProblemPanel"));
        Assert.Equal(QuorveLoginManager.ChipsNotSavedText, phone.Text("BalanceProblemText"));
        Assert.Equal(QuorveLoginManager.UnreadableBalanceText, phone.Text("BalanceText"));
        Assert.True(phone.Get<QuorveLoginManager>("LoginManager").BalanceUnreadable);
        Assert.Equal("not a balance", folder.Open().GetString(BalanceEntry.Key));

        // The same open notice must accept a second press: no restart is needed, and the 20 chips
        // are then found in the file by a fresh store.
        folder.AllowWrites();
        phone.Click("ResetBalanceButton");

        Assert.False(phone.IsShown("BalanceProblemPanel"));
        Assert.Equal("20", phone.Text("BalanceText"));
        Assert.Equal(20, Entry(folder.Open()).Read());
    }
}

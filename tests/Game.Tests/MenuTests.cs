/*
 * Drives the menu scene through a headless phone: first start, balance, name, avatar, offline
 * buttons and the sliding mode panel. Tests click and type on named objects, then compare what is
 * shown with what the settings store holds. Where something must survive a restart, two phones are
 * started in turn on the same store. Balances are planted encrypted with the test configuration's
 * keys, or as unreadable text to reach the problem panel.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// The start picks one of these lines for the login text, so the test checks membership and not
    /// one fixed line.
    /// </summary>
    private static readonly string[] s_Quotes =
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
    ];

    /// <summary>
    /// Asks the login manager instead of reading the label, so a test can compare the balance
    /// itself with the text on screen.
    /// </summary>
    private static int StoredBalance(TestPhone phone) => phone.Get<QuorveLoginManager>("LoginManager").GetCurrentBalance();

    /// <summary>
    /// Encrypts with keys from the test configuration, which lets a phone started afterwards read
    /// the entry as a valid balance.
    /// </summary>
    private static void WriteBalance(ISettingsStore store, int balance) =>
        new BalanceEntry(store, new SimpleAES(WalletKeys.FromConfig(TestPhone.TestConfig))).Write(balance);

    [Fact]
    public void First_start_on_an_empty_store()
    {
        using var phone = TestPhone.Start();

        Assert.Equal(1, phone.Store.GetInt("version"));
        // The balance is 20 but its entry is 48 characters long: the store holds the encrypted
        // form, not the digits.
        Assert.Equal(48, phone.Store.GetString("balance").Length);
        Assert.Equal(20, StoredBalance(phone));
        Assert.Equal("20", phone.Text("BalanceText"));
        Assert.Equal("", phone.Get<TextInput>("NameInput").text);
        Assert.Contains(phone.Text("LoginResponseText"), s_Quotes);
        Assert.True(phone.IsShown("MainScreen"));
        Assert.False(phone.IsShown("CommonScreen"));
        Assert.False(phone.IsShown("BalanceProblemPanel"));
    }

    [Fact]
    public void A_balance_without_version_starts_again_at_20_once()
    {
        var store = new MemorySettingsStore();
        // The store now has a readable balance of 55 but no version, and the start answers that
        // with 20 and writes version 1.
        WriteBalance(store, 55);

        using (var phone = TestPhone.Start(store: store))
        {
            Assert.Equal("20", phone.Text("BalanceText"));
            Assert.Equal(1, store.GetInt("version"));
        }

        // The version is present by now, so this 70 must survive the next start; a reset on each
        // start would show 20 again.
        WriteBalance(store, 70);
        using var again = TestPhone.Start(store: store);
        Assert.Equal("70", again.Text("BalanceText"));
    }

    [Fact]
    public void Typing_twelve_letters_keeps_ten_capitals()
    {
        using var phone = TestPhone.Start();

        // The field turns letters into capitals and stops at ten, so k and l are lost before the
        // name is confirmed.
        phone.Type("NameInput", "abcdefghijkl");
        phone.Click("ContinueButton");

        Assert.Equal("ABCDEFGHIJ", phone.Get<TextInput>("NameInput").text);
        Assert.Equal("ABCDEFGHIJ", phone.Store.GetString("localuser"));
    }

    [Fact]
    public void A_two_letter_name_is_refused_and_three_letters_open_the_games()
    {
        using var phone = TestPhone.Start();
        // The refused text stays in the field, so the single c typed later completes it to ABC.
        phone.Type("NameInput", "ab");

        phone.Click("ContinueButton");

        Assert.Equal("Please use atleast 3 characters.", phone.Text("LoginResponseText"));
        Assert.False(phone.Store.HasKey("localuser"));
        Assert.False(phone.IsShown("CommonScreen"));

        phone.Type("NameInput", "c");
        // Enter confirms the name just as the continue button does.
        phone.Runtime.Input.Enter();
        phone.Step(0.1);

        Assert.Equal("ABC", phone.Store.GetString("localuser"));
        Assert.Equal("ABC", phone.Text("LoggedIdText"));
        Assert.True(phone.IsShown("CommonScreen"));
        Assert.True(phone.IsShown("ConnectingToServer"), "a confirmed name connects to the game service");
    }

    [Fact]
    public void The_stored_name_fills_the_field_at_the_next_start_and_change_goes_back_to_it()
    {
        var store = new MemorySettingsStore();
        using (var phone = TestPhone.Start(store: store))
        {
            phone.Type("NameInput", "zoe");
            phone.Click("ContinueButton");
            // Logging out hides the games but keeps the stored name, which the second phone then
            // puts in the field.
            phone.Click("LogOutButton");
            Assert.False(phone.IsShown("CommonScreen"));
        }

        using var again = TestPhone.Start(store: store);
        Assert.Equal("ZOE", again.Get<TextInput>("NameInput").text);
    }

    [Fact]
    public void An_unreadable_balance_is_shown_plainly_never_overwritten_and_reset_only_on_request()
    {
        var store = new MemorySettingsStore();
        // With the version set, the start does not treat the store as a new one and reset it to
        // 20; the unreadable entry is what it meets.
        store.SetInt("version", 1);
        store.SetString("balance", "not a balance");

        using var phone = TestPhone.Start(store: store);

        Assert.Equal(QuorveLoginManager.UnreadableBalanceText, phone.Text("BalanceText"));
        Assert.True(phone.IsShown("BalanceProblemPanel"));
        Assert.True(phone.Get<QuorveLoginManager>("LoginManager").BalanceUnreadable);
        // Putting the problem off closes nothing else: the name can still be confirmed and the
        // games opened, while the balance stays unreadable.
        phone.Click("BalanceProblemLaterButton");
        phone.Type("NameInput", "sam");
        phone.Click("ContinueButton");
        Assert.True(phone.IsShown("CommonScreen"));

        // Paid and credited actions are refused, with the reason on the chips card, rather than writing over the entry.
        var ads = phone.Get<AdsManager>("AdsManager");
        ads.TopUpToMax();
        ads.AddToBalanceRefresh();
        // Gives delayed work from the two calls time to run before the entry is compared, so a
        // late write would be caught as well.
        phone.Step(1);
        Assert.Equal("not a balance", store.GetString("balance"));
        Assert.Equal(QuorveLoginManager.ChipsPausedText, phone.Text("ChipsSubtitle"));

        Assert.Equal(QuorveLoginManager.UnreadableBalanceText, phone.Text("BalanceText"));
        // The pill brings the problem panel back, and only the reset button there replaces the
        // entry.
        phone.Click("BalancePill");
        phone.Click("ResetBalanceButton");

        Assert.Equal("20", phone.Text("BalanceText"));
        Assert.False(phone.IsShown("BalanceProblemPanel"));
        Assert.Equal(20, StoredBalance(phone));
    }

    [Fact]
    public void First_start_chooses_an_avatar_that_comes_back_and_a_pick_is_stored()
    {
        var store = new MemorySettingsStore();
        int first;
        // The two starts use different seeds, so the same avatar in the second one comes from the
        // store and not from repeating the same random choice.
        using (var phone = TestPhone.Start(seed: 3, store: store))
        {
            first = store.GetInt("avatar");
            Assert.InRange(first, 0, 24);
            Assert.Equal("avatars/" + first, phone.Get<Image>("LoginProfilePic").sprite!.Name);
        }

        using var again = TestPhone.Start(seed: 99, store: store);
        Assert.Equal(first, store.GetInt("avatar"));
        Assert.Equal("avatars/" + first, again.Get<Image>("LoginProfilePic").sprite!.Name);

        again.Click("ProfilePicButton");
        Assert.True(again.IsShown("ProfilePictureSelector"));
        GameObject holder = again.Find("ProfileAvatarsHolder");
        Assert.Equal(25, holder.Children.Count);
        again.Step(0.1);
        // A child's index in the holder is also its avatar number: child 7 stores 7 and shows
        // avatars/7. Reordering the children would break this.
        again.Click(holder.Children[7]);

        Assert.Equal(7, store.GetInt("avatar"));
        Assert.Equal("avatars/7", again.Get<Image>("LoginProfilePic").sprite!.Name);
        Assert.False(again.IsShown("ProfilePictureSelector"));
    }

    [Fact]
    public void The_avatars_are_25_distinct_pictures()
    {
        var resources = new Assets.GameResources();
        var pictures = Enumerable.Range(0, 25).Select(i => resources.LoadSprite("avatars/" + i)!).ToList();

        // Four bytes for each pixel; a picture cut short or wrongly sized fails here.
        Assert.All(pictures, p => Assert.Equal(p.Width * p.Height * 4, p.Pixels.Length));
        // Distinct compares byte arrays by reference, so the pixels are hashed to text first; two
        // equal pictures would then leave fewer than 25 entries.
        Assert.Equal(25, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Pixels))).Distinct().Count());
        // Numbers just outside 0 to 24 give null instead of an exception.
        Assert.Null(resources.LoadSprite("avatars/25"));
        Assert.Null(resources.LoadSprite("avatars/-1"));
    }

    [Theory]
    [InlineData("PlayComputer4Button", 4)]
    [InlineData("PlayComputer2Button", 2)]
    public void The_offline_buttons_store_the_colours_and_open_the_table(string button, int colours)
    {
        using var phone = TestPhone.Start();
        phone.Type("NameInput", "ann");
        phone.Click("ContinueButton");

        phone.Click(button);
        // Runs some frames after the click, so a scene change that completes in a later frame is
        // done before the checks.
        phone.Step(0.1);

        Assert.Equal(colours, phone.Store.GetInt("AIMODE"));
        Assert.Equal(3, phone.Runtime.Scene.Number);
        // Only a stored 2 turns on the two-player table; the row with 4 expects false here.
        Assert.Equal(colours == 2, phone.Get<QuorveMenu.LudoOfflineRoom>("OfflineRoom").TwoPlayerMode);
        // The menu's objects must be gone, even inactive ones, once the table scene is open.
        Assert.Null(phone.Runtime.Scene.FindIncludingInactive("LoginManager"));
    }

    [Fact]
    public void The_mode_panel_slides_to_its_target_and_comes_to_rest_near_it()
    {
        using var phone = TestPhone.Start();
        var screens = phone.Get<ScreenManager>("ScreenManager");

        screens.OpenPrivateMode();
        // Short enough to catch the panel on its way: its X must be at least one unit from both
        // ends, which also requires the private position to lie left of the public one.
        phone.Step(0.05);
        float partWay = screens.ludoModesScreen!.Position.X;
        phone.Step(1.5);

        Assert.InRange(partWay, screens.privateModeTransform.X + 1, screens.publicModeTransform.X - 1);
        // The slide may stop a little short of its target, so the distance is compared with the
        // arrival limit and not with zero.
        Assert.True(System.Numerics.Vector2.Distance(screens.ludoModesScreen.Position, screens.privateModeTransform) <= ScreenManager.ArrivalDistance);

        screens.OpenPublicMode();
        phone.Step(1.5);
        Assert.True(System.Numerics.Vector2.Distance(screens.ludoModesScreen.Position, screens.publicModeTransform) <= ScreenManager.ArrivalDistance);
    }
}

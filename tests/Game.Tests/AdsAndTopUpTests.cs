/*
 * Runs the menu on a simulated phone and checks the ways a player's balance changes there:
 * rewarded ads, the timed top-up and direct changes by two components. OnGameScreen stores a
 * balance, starts the phone and gets past the name screen. The tests then move simulated time with
 * Step, click controls by name and read the result from labels and log lines. The waits are set
 * just before or after a limit, so changing a delay in the game can shift which side of it a check
 * falls on.
 */
using Mervane;
using Quorve.Platform;
using Quorve.Platform.Ads;

namespace Quorve.Game.Tests;

public class AdsAndTopUpTests
{
    /// <summary>
    /// The balance is written through BalanceEntry, with the key taken from the same test config,
    /// before the phone starts, so the menu opens with it.
    /// </summary>
    private static TestPhone OnGameScreen(int balance)
    {
        var store = new MemorySettingsStore();
        store.SetInt("version", 1);
        new BalanceEntry(store, new SimpleAES(WalletKeys.FromConfig(TestPhone.TestConfig))).Write(balance);
        var phone = TestPhone.Start(store: store);
        phone.Type("NameInput", "kim");
        phone.Click("ContinueButton");
        return phone;
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pays_20_once_and_the_next_ad_follows()
    {
        using var phone = OnGameScreen(5);
        Assert.False(phone.Interactable("WatchAdButton"));
        // The button stays closed until an ad has loaded; the extra 0.1 s carries the clock past
        // the delay.
        phone.Step(LocalAds.LoadDelaySeconds + 0.1);
        Assert.True(phone.Interactable("WatchAdButton"));

        phone.Click("WatchAdButton");
        Assert.True(phone.IsShown(LocalAds.OverlayName));
        phone.Step(LocalAds.RewardedSeconds + 0.1);
        phone.Click(LocalAds.CloseButtonName);
        phone.Step(1);

        // 5 points plus the reward of 20.
        Assert.Equal("25", phone.Text("BalanceText"));
        // One crediting line in total, so the end of the ad and the closing of it do not both pay.
        Assert.Single(phone.Log, l => l.StartsWith("crediting: ", StringComparison.Ordinal));
        Assert.Contains("crediting: 25", phone.Log);
        Assert.False(phone.IsShown(LocalAds.OverlayName));

        // Counted first, so that exactly one more load can be seen after the delay before the next
        // ad plus its loading time.
        int loadsBefore = phone.Log.Count(l => l == "HandleRewardedAdLoaded event received");
        phone.Step(AdsManager.NextAdDelaySeconds + LocalAds.LoadDelaySeconds);
        Assert.Equal(loadsBefore + 1, phone.Log.Count(l => l == "HandleRewardedAdLoaded event received"));
        Assert.Equal("25", phone.Text("BalanceText"));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing_and_leaves_no_ad_to_watch()
    {
        using var phone = OnGameScreen(5);
        phone.Step(LocalAds.LoadDelaySeconds + 0.1);

        phone.Click("WatchAdButton");
        phone.Step(2);
        phone.Click(LocalAds.CloseButtonName);
        // A long wait and another click show that neither a late payment nor a new ad follows an
        // early close.
        phone.Step(20);
        phone.Click("WatchAdButton");

        Assert.Equal("5", phone.Text("BalanceText"));
        Assert.DoesNotContain(phone.Log, l => l.StartsWith("crediting: ", StringComparison.Ordinal));
        Assert.False(phone.IsShown(LocalAds.OverlayName));
        Assert.Contains("HandleRewardedAdClosed event received", phone.Log);
    }

    [Fact]
    public void The_top_up_is_closed_for_the_first_61_seconds()
    {
        using var phone = OnGameScreen(7);

        // At 60.5 s the timer already reads 0 seconds but the button is still closed; at 61.1 s it
        // is open.
        phone.Step(60.5);
        Assert.False(phone.Interactable("TopUpButton"));
        Assert.Equal("Available in: 0 seconds", phone.Text("TimerText"));
        phone.Step(0.6);
        Assert.True(phone.Interactable("TopUpButton"));
    }

    /// <summary>
    /// The balance is set to 20, not raised by 20: 7 and -30 both end at 20. A balance of exactly
    /// 20 is refused like 35, so the limit itself counts as enough.
    /// </summary>
    [Theory]
    [InlineData(7, "20", null)]
    [InlineData(-30, "20", null)]
    [InlineData(20, "20", "You already have enough points")]
    [InlineData(35, "35", "You already have enough points")]
    public void The_top_up_fills_a_low_balance_to_exactly_20(int balance, string shown, string? message)
    {
        using var phone = OnGameScreen(balance);
        phone.Step(61.2);

        phone.Click("TopUpButton");

        Assert.Equal(shown, phone.Text("BalanceText"));
        Assert.False(phone.Interactable("TopUpButton"));
        if (message is not null)
        {
            Assert.Equal(message, phone.Text("TimerText"));
        }
        else
        {
            Assert.Contains("new balance: 20", phone.Log);
            phone.Step(1.1);
            // 1.1 s after a top-up the countdown has started again and shows 59.
            Assert.Equal("Available in: 59 seconds", phone.Text("TimerText"));
        }

        // This makes 61.1 s since the click after a top-up, and 60 s after a refusal; the button
        // is open again in both cases.
        phone.Step(60);
        Assert.True(phone.Interactable("TopUpButton"));
    }

    [Fact]
    public void Two_holders_in_the_menu_see_each_others_changes_at_once()
    {
        using var phone = OnGameScreen(20);
        var ads = phone.Get<AdsManager>("AdsManager");
        var login = phone.Get<QuorveLoginManager>("LoginManager");

        ads.AddToBalanceRefresh();
        // The ads component adds 10 and the login component must see 30 without a reload; then it
        // takes 10 off and the first must see 20.
        Assert.Equal(30, login.GetCurrentBalance());
        login.SubtractFromBalanceRefresh();
        Assert.Equal(20, ads.GetCurrentBalance());
        Assert.Equal("20", phone.Text("BalanceText"));
    }
}

/*
 * Runs the menu's ads and chip top-up around one stored balance. Start begins the top-up countdown
 * and then, when an ads layer exists, requests the ads. An earned reward travels from the ad's
 * event through a flag to Update, which starts the task that credits it and later loads the next
 * ad. Chip changes pass through ChangeChips, where QuorveLoginManager, if the scene has one, can
 * refuse them or turn a failed read or save into null; after a success RefreshMenuBalance makes it
 * read the store again and redraw.
 */
using Mervane;
using Quorve.Platform;
using Quorve.Platform.Ads;

/// <summary>
/// The menu's ads: a banner, an interstitial that loads, a rewarded ad worth 20 chips, and the
/// top-up that refills a balance below 20 to exactly 20 at most once a minute. While the balance
/// cannot be read no ad is offered and the top-up is refused, with the reason on the chips card.
/// </summary>
public sealed class AdsManager : Component
{
    public const int RewardChips = 20;
    public const int TopUpTarget = 20;
    public const int TopUpWaitSeconds = 60;
    public const double NextAdDelaySeconds = 10;

    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public string rewardedAdUnitId = "";
    public IRewardedAd? rewardedAd;
    /// <summary>
    /// Starts true so the watch button stays off until a rewarded ad has loaded.
    /// </summary>
    public bool alreadyRewarded = true;
    public bool rewardedOnce;
    public Button? watchAdButton;
    public Button? topUpButton;
    public int timerValue = TopUpWaitSeconds;
    public Label? timerTxt;
    public SimpleAES? simpleAES;

    private BalanceEntry? m_Entry;
    private QuorveLoginManager? m_Login;

    /// <summary>
    /// Built on first use with this component's cipher, so it can only be used until OnDestroy
    /// disposes that cipher.
    /// </summary>
    private BalanceEntry Entry => m_Entry ??= new BalanceEntry(Runtime.Store, simpleAES ??= SimpleAES.ForBuild(Runtime.Config));

    private IAdsSdk? Sdk => Runtime.Ads;

    /// <summary>
    /// A failed lookup is not cached, so each use searches again until the manager is found.
    /// </summary>
    private QuorveLoginManager? Login => m_Login ??= Scene.Find("LoginManager")?.GetComponent<QuorveLoginManager>();

    /// <summary>A reward or a top-up now could not be stored, so neither is offered.</summary>
    private bool ChipsPaused => Login?.BalanceUnreadable == true;

    protected override void Awake() => simpleAES ??= SimpleAES.ForBuild(Runtime.Config);

    protected override void Start()
    {
        if (topUpButton is not null)
        {
            topUpButton.interactable = false;
        }

        timerValue = TopUpWaitSeconds;
        // Started before the ads check below, so the top-up works without an ads layer.
        InvokeRepeating(nameof(TopUpTimer), TopUpTimer, 1, 1);

        if (rewardedAdUnitId.Length == 0)
        {
            rewardedAdUnitId = Runtime.Config["Ads:RewardedUnitId"];
        }

        if (Sdk is null)
        {
            Runtime.Log.Warn("no ads layer is installed; the menu shows no ads");
            return;
        }

        Sdk.Initialize(() => { });
        RequestBanner();
        Runtime.Log.Info("Loading interstitial");
        RequestInterstitial();
        LoadRewardedAd();
    }

    protected override void FixedUpdate()
    {
        if (watchAdButton is not null)
        {
            // Polled rather than switched by events, so the button comes back by itself once an
            // unreadable balance is reset.
            watchAdButton.interactable = !alreadyRewarded && !ChipsPaused;
        }
    }

    protected override void Update()
    {
        if (rewardedOnce)
        {
            // Cleared before the credit starts, so one earned reward is not credited again on the
            // next frame.
            rewardedOnce = false;
            CreditUserReward();
        }
    }

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        // Disposed even when another object assigned it, so this cipher must not be shared with
        // QuorveLoginManager, which disposes its own.
        simpleAES?.Dispose();
    }

    public void WatchAD()
    {
        if (ChipsPaused)
        {
            // Login is not null here, because ChipsPaused is true only when a manager was found.
            Login!.ExplainPausedChips();
            return;
        }

        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
    }

    public void RequestBanner()
    {
        if (Sdk is null)
        {
            return;
        }

        bannerView = Sdk.CreateBanner(Runtime.Config["Ads:BannerUnitId"], AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(new AdRequest());
    }

    public void RequestInterstitial()
    {
        if (Sdk is null)
        {
            return;
        }

        interstitial = Sdk.CreateInterstitial(Runtime.Config["Ads:InterstitialUnitId"]);
        interstitial.OnAdLoaded += (_, _) => Runtime.Log.Info("Interstitial loaded");
        interstitial.OnAdFailedToLoad += (_, _) => Runtime.Log.Info("HandleFailedToReceiveAd event received with message: ");
        interstitial.OnAdOpening += (_, _) => Runtime.Log.Info("HandleAdOpened event received");
        interstitial.OnAdClosed += (_, _) => Runtime.Log.Info("HandleAdClosed event received");
        interstitial.LoadAd(new AdRequest());
    }

    public void LoadRewardedAd()
    {
        if (Sdk is null)
        {
            return;
        }

        rewardedAd = Sdk.CreateRewardedAd(rewardedAdUnitId);
        rewardedAd.LoadAd(new AdRequest());
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        alreadyRewarded = false;
        rewardedOnce = false;
        Runtime.Log.Info("HandleRewardedAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Runtime.Log.Info("HandleRewardedAdFailedToLoad event received with message: ");

    public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
        Runtime.Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Runtime.Log.Info("HandleRewardedAdFailedToShow event received with message: ");

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        Runtime.Log.Info("HandleRewardedAdClosed event received");

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        // Only flags the reward; Update starts the credit, outside the ad's callback. The ad's own
        // amount is just logged, and RewardChips is what gets credited.
        rewardedOnce = true;
        Runtime.Log.Info($"HandleRewardedAdRewarded event received for {args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {args.Type}");
    }

    public void CreditUserReward()
    {
        _ = Runtime.Store.GetString("userid");
        StartTask(nameof(CreditRewards), CreditRewards());
    }

    /// <summary>
    /// Throws BalanceReadException on an unreadable entry and, unlike the login manager's method of
    /// the same name, does not create a missing one.
    /// </summary>
    public int GetCurrentBalance() => Entry.Read();

    /// <summary>
    /// One tick of the countdown. From 60, the first tick shows 59 and the sixtieth shows 0; the
    /// sixty-first finds 0 and switches the button on. While the count is above 0, each tick
    /// switches the button off again.
    /// </summary>
    public void TopUpTimer()
    {
        Runtime.Log.Info("Hiotting " + timerValue);
        if (timerValue <= 0)
        {
            if (topUpButton is not null)
            {
                topUpButton.interactable = true;
            }

            return;
        }

        if (topUpButton is not null)
        {
            topUpButton.interactable = false;
        }

        timerValue--;
        if (timerTxt is not null)
        {
            timerTxt.text = "Available in: " + timerValue + " seconds";
        }
    }

    public void TopUpToMax()
    {
        // The read itself goes through the guard, so an unreadable entry is reported on the chips
        // card. Null means refused, which keeps a real balance of 0 apart from a refusal.
        if (ChangeChips(GetCurrentBalance) is not int current)
        {
            // Refused before anything happened: the button and the countdown stay as they were.
            return;
        }

        Runtime.Log.Info("current balance: " + current);
        if (topUpButton is not null)
        {
            topUpButton.interactable = false;
        }

        Invoke(nameof(EnableTopUp), EnableTopUp, TopUpWaitSeconds);
        if (current >= TopUpTarget)
        {
            if (timerTxt is not null)
            {
                timerTxt.text = "You already have enough points";
            }

            return;
        }

        // The write is guarded separately, since a store can be readable and still fail to save;
        // null then skips the new countdown and the success log.
        if (ChangeChips(WriteTopUp) is null)
        {
            return;
        }

        // Restarts the countdown; left at 0, the next tick would switch the button straight back
        // on.
        timerValue = TopUpWaitSeconds;
        RefreshMenuBalance();
        Runtime.Log.Info("new balance: " + TopUpTarget);
    }

    public void EnableTopUp()
    {
        if (topUpButton is not null)
        {
            topUpButton.interactable = true;
        }
    }

    public void AddToBalanceRefresh() => ChangeBalance(+10);

    public void SubtractFromBalanceRefresh() => ChangeBalance(-10);

    /// <summary>
    /// Credits one reward and, whatever became of the credit, asks for the next ad: a reward that could
    /// not be stored is told on the chips card rather than lost without a word.
    /// </summary>
    private IEnumerable<Wait?> CreditRewards()
    {
        // Add reads the stored entry afresh, so 5 chips become 25 whatever the label shows.
        if (ChangeChips(() => Entry.Add(RewardChips)) is int next)
        {
            Runtime.Log.Info("crediting: " + next);
            RefreshMenuBalance();
        }
        else
        {
            Runtime.Log.Warn("a reward of " + RewardChips + " chips was not credited");
        }

        yield return Wait.Seconds(NextAdDelaySeconds);
        LoadRewardedAd();
    }

    private void ChangeBalance(int change)
    {
        // No whenAbsent is given, so a missing entry is not taken as 20 here, unlike in the login
        // manager's ChangeBalance.
        if (ChangeChips(() => Entry.Add(change)) is int next)
        {
            RefreshMenuBalance();
            Runtime.Log.Info("new balance: " + next);
        }
    }

    /// <summary>One write replaces the entry, so a store that cannot save keeps the old balance rather than none.</summary>
    private int WriteTopUp()
    {
        // Writes the target itself, not a difference: a balance of 5 becomes 20.
        Entry.Write(TopUpTarget);
        return TopUpTarget;
    }

    /// <summary>A chip change guarded by the menu's login manager; without one (no menu) the change simply runs.</summary>
    private int? ChangeChips(Func<int> change) => Login is QuorveLoginManager login ? login.TryChangeChips(change) : change();

    /// <summary>
    /// RefreshScore reads the entry outside the guard and clears the paused state, so call this
    /// only after a change that succeeded.
    /// </summary>
    private void RefreshMenuBalance() => Login?.RefreshScore();
}

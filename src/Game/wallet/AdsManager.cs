using Mervane;
using Quorve.Platform;
using Quorve.Platform.Ads;

/// <summary>
/// The menu's ads: a banner, an interstitial that loads, a rewarded ad worth 20 chips, and the
/// top-up that refills a balance below 20 to exactly 20 at most once a minute.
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
    public bool alreadyRewarded = true;
    public bool rewardedOnce;
    public Button? watchAdButton;
    public Button? topUpButton;
    public int timerValue = TopUpWaitSeconds;
    public Label? timerTxt;
    public SimpleAES? simpleAES;

    private BalanceEntry? m_Entry;

    private BalanceEntry Entry => m_Entry ??= new BalanceEntry(Runtime.Store, simpleAES ??= SimpleAES.ForBuild(Runtime.Config));

    private IAdsSdk? Sdk => Runtime.Ads;

    protected override void Awake() => simpleAES ??= SimpleAES.ForBuild(Runtime.Config);

    protected override void Start()
    {
        if (topUpButton is not null)
        {
            topUpButton.interactable = false;
        }

        timerValue = TopUpWaitSeconds;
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
            watchAdButton.interactable = !alreadyRewarded;
        }
    }

    protected override void Update()
    {
        if (rewardedOnce)
        {
            rewardedOnce = false;
            CreditUserReward();
        }
    }

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        simpleAES?.Dispose();
    }

    public void WatchAD()
    {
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
        rewardedOnce = true;
        Runtime.Log.Info($"HandleRewardedAdRewarded event received for {args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {args.Type}");
    }

    public void CreditUserReward()
    {
        _ = Runtime.Store.GetString("userid");
        StartTask(nameof(CreditRewards), CreditRewards());
    }

    public int GetCurrentBalance() => Entry.Read();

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
        int current = GetCurrentBalance();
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

        Entry.Delete();
        timerValue = TopUpWaitSeconds;
        Entry.Write(TopUpTarget);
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

    private IEnumerable<Wait?> CreditRewards()
    {
        int next = Entry.Add(RewardChips);
        Runtime.Log.Info("crediting: " + next);
        RefreshMenuBalance();
        yield return Wait.Seconds(NextAdDelaySeconds);
        LoadRewardedAd();
    }

    private void ChangeBalance(int change)
    {
        int next = Entry.Add(change);
        RefreshMenuBalance();
        Runtime.Log.Info("new balance: " + next);
    }

    private void RefreshMenuBalance() => Scene.Find("LoginManager")?.GetComponent<QuorveLoginManager>()?.RefreshScore();
}

/*
 * Plays the part of an ad network on the runtime's own clock and scene. The factory methods hand
 * out banner, interstitial and rewarded objects that hold on to this service, and the last two put
 * delayed work on its one queue through Later. Pump runs what is due, so load events and countdown
 * steps arrive only while this object is registered as a service and the runtime ticks. A rewarded
 * ad goes from LoadAd through OnAdLoaded to Show, which builds the overlay and then keeps
 * requeueing its own Tick until the reward or a close.
 */
using System.Numerics;

namespace Quorve.Platform.Ads;

/// <summary>
/// Our own ads layer: house ads drawn by the runtime. A banner strip sits at the bottom of the
/// screen; interstitials load and are never shown; a rewarded ad loads after a short delay, covers
/// the whole window with a visible countdown, earns its reward only when the countdown runs out,
/// and can be closed early for nothing.
/// </summary>
public sealed class LocalAds(Runtime runtime) : IAdsSdk, IRuntimeService
{
    private Runtime Owner => runtime;

    public const double LoadDelaySeconds = 2;
    public const double RewardedSeconds = 5;
    public const string OverlayName = "RewardedAdOverlay";
    public const string CloseButtonName = "RewardedAdCloseButton";
    public const string CountdownName = "RewardedAdCountdown";
    public const string BannerName = "AdBanner";

    /// <summary>
    /// At is absolute game time in seconds. Entries stay in the order they were added, so two that
    /// fall due in the same frame run in that order, whatever their times.
    /// </summary>
    private readonly List<(double At, Action Raise)> m_Pending = [];

    /// <summary>
    /// Even with no delay the callback goes through the queue, so it runs inside Pump and not
    /// before Initialize returns.
    /// </summary>
    public void Initialize(Action onComplete) => Later(0, onComplete);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(this);

    public void Pump(Runtime owner)
    {
        // Count is read again on each pass because a callback may add entries, and one that is
        // already due runs in this same Pump.
        for (int i = 0; i < m_Pending.Count; i++)
        {
            if (m_Pending[i].At <= runtime.Time + Runtime.TimeEpsilon)
            {
                Action raise = m_Pending[i].Raise;
                // Removed before it is raised, so a callback that throws is not run again next
                // frame; i steps back because the next entry slides into this slot.
                m_Pending.RemoveAt(i--);
                raise();
            }
        }
    }

    private void Later(double seconds, Action raise) => m_Pending.Add((runtime.Time + seconds, raise));

    private static GameObject AddText(Scene scene, GameObject parent, string name, string text, RectF rect, float size, Rgba color)
    {
        GameObject o = scene.Create(name, parent);
        o.Position = new Vector2(rect.X, rect.Y);
        o.Size = new Vector2(rect.Width, rect.Height);
        Label label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.wrap = true;
        return o;
    }

    private sealed class Banner(LocalAds ads, AdPosition position) : IBannerView
    {
        private GameObject? m_Strip;

        public void LoadAd(AdRequest request)
        {
            // A second load replaces the strip instead of stacking another on top of it.
            Destroy();
            Scene scene = ads.Owner.Scene;
            Vector2 canvas = ads.Owner.CanvasSize;
            const float height = 72;
            GameObject strip = scene.Create(BannerName);
            strip.SortOrder = 100;
            // On the upright 960-high canvas the bottom strip starts at 960 - 72 = 888; any other
            // position puts it at the top. The canvas is measured at load, so a later turn of the
            // screen does not move the strip.
            strip.Position = new Vector2(0, position == AdPosition.Bottom ? canvas.Y - height : 0);
            strip.Size = new Vector2(canvas.X, height);
            Panel panel = strip.AddComponent<Panel>();
            panel.color = Rgba.FromHex(0xF4F1E8);
            panel.blocksPointer = true;
            AddText(scene, strip, "AdBannerTag", "Ad", new RectF(10, 22, 40, 28), 16, Rgba.FromHex(0x5F5A48));
            AddText(scene, strip, "AdBannerText", "Quorve Chips — win a table, double your stack", new RectF(56, 0, canvas.X - 70, height), 20, Rgba.FromHex(0x2B2A33));
            scene.WakePending();
            m_Strip = strip;
        }

        public void Destroy()
        {
            // The strip may already have been destroyed along with its scene, and it is removed
            // through its own scene, which need not be the runtime's current one.
            if (m_Strip is { IsDestroyed: false })
            {
                m_Strip.Scene.Destroy(m_Strip);
            }

            m_Strip = null;
        }
    }

    private sealed class Interstitial(LocalAds ads) : IInterstitialAd
    {
        private bool m_Loaded;

        public event EventHandler? OnAdLoaded;

        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

        public event EventHandler? OnAdOpening;

        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request) => ads.Later(LoadDelaySeconds, () =>
        {
            m_Loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });

        public bool IsLoaded() => m_Loaded;

        public void Show()
        {
            // House interstitials are never shown; the events exist for the ad network's contract.
            _ = OnAdFailedToLoad;
            _ = OnAdOpening;
            _ = OnAdClosed;
        }
    }

    private sealed class Rewarded(LocalAds ads) : IRewardedAd
    {
        private bool m_Loaded;
        private GameObject? m_Overlay;

        public event EventHandler? OnAdLoaded;

        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

        public event EventHandler? OnAdOpening;

        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

        public event EventHandler<Reward>? OnUserEarnedReward;

        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            _ = OnAdFailedToLoad;
            ads.Later(LoadDelaySeconds, () =>
            {
                m_Loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        }

        public bool IsLoaded() => m_Loaded;

        public void Show()
        {
            // A loaded ad refused because the overlay is still up keeps its load for a later Show.
            // With the overlay up and no new load, the answer is "not loaded".
            if (!m_Loaded || m_Overlay is { IsDestroyed: false })
            {
                OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(m_Loaded ? "already showing" : "not loaded"));
                return;
            }

            // One showing per load, as ad networks do.
            m_Loaded = false;
            Scene scene = ads.Owner.Scene;
            Vector2 canvas = ads.Owner.CanvasSize;
            GameObject overlay = scene.Create(OverlayName);
            // Roots are drawn in ascending SortOrder, so 1000 puts the overlay over the banner's
            // 100.
            overlay.SortOrder = 1000;
            overlay.Size = canvas;
            Panel shade = overlay.AddComponent<Panel>();
            shade.color = Rgba.FromHex(0x0B0D1A, 240);
            shade.blocksPointer = true;

            GameObject card = scene.Create("RewardedAdCard", overlay);
            card.Position = new Vector2(40, (canvas.Y / 2) - 220);
            card.Size = new Vector2(canvas.X - 80, 440);
            Panel cardPanel = card.AddComponent<Panel>();
            cardPanel.color = Rgba.FromHex(0xF4F1E8);
            cardPanel.cornerRadius = 22;

            float width = card.Size.X;
            AddText(scene, card, "RewardedAdTag", "Advertisement", new RectF(0, 24, width, 30), 20, Rgba.FromHex(0x5F5A48));
            AddText(scene, card, "RewardedAdTitle", "Quorve Chess", new RectF(0, 80, width, 60), 44, Rgba.FromHex(0x1E2346));
            AddText(scene, card, "RewardedAdBody", "Ten minutes a side against a player from anywhere. Free, every time.", new RectF(30, 150, width - 60, 90), 22, Rgba.FromHex(0x2B2A33));
            GameObject countdown = AddText(scene, card, CountdownName, CountdownText(RewardedSeconds), new RectF(0, 260, width, 40), 26, Rgba.FromHex(0xB07A10));

            GameObject close = scene.Create(CloseButtonName, card);
            close.Position = new Vector2((width - 220) / 2, 330);
            close.Size = new Vector2(220, 70);
            Button button = close.AddComponent<Button>();
            button.color = Rgba.FromHex(0x5A5F7A);
            Label caption = close.AddComponent<Label>();
            caption.text = "Close";
            caption.fontSize = 26;
            scene.WakePending();
            m_Overlay = overlay;

            double shownAt = ads.Owner.Time;
            bool earned = false;
            // One button serves both as Close and as Collect, and OnAdClosed is raised either way.
            // Clearing m_Overlay is what stops a countdown still in the queue: a Tick that finds
            // it null returns without a reward.
            button.AddListener(() =>
            {
                if (m_Overlay is { IsDestroyed: false })
                {
                    scene.Destroy(m_Overlay);
                }

                m_Overlay = null;
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });

            OnAdOpening?.Invoke(this, EventArgs.Empty);
            Tick();

            void Tick()
            {
                if (m_Overlay is null || m_Overlay.IsDestroyed || earned)
                {
                    return;
                }

                double left = RewardedSeconds - (ads.Owner.Time - shownAt);
                // The tolerance matches Pump's. A smaller remainder, if queued again, would be due
                // at once in the same pass while the clock stands still, and the loop would not
                // end.
                if (left <= Runtime.TimeEpsilon)
                {
                    // Set before the event is raised, so this countdown cannot pay twice.
                    earned = true;
                    countdown.GetComponent<Label>()!.text = "Reward earned!";
                    caption.text = "Collect";
                    caption.color = Rgba.FromHex(0x1B1E33);
                    button.color = Rgba.FromHex(0xF2B632);
                    OnUserEarnedReward?.Invoke(this, new Reward(10, "coins"));
                    return;
                }

                countdown.GetComponent<Label>()!.text = CountdownText(left);
                // Steps are a quarter second at most, and the last is cut to what remains: with
                // 0.1 s left the next Tick is due in 0.1 s, not 0.25.
                ads.Later(Math.Min(0.25, left), Tick);
            }
        }

        /// <summary>
        /// Rounds up, so 4.75 s left reads 5. The small subtraction keeps a rounding error such as
        /// 4.0000005 from showing 5 instead of 4.
        /// </summary>
        private static string CountdownText(double secondsLeft) => $"Reward in {Math.Ceiling(secondsLeft - 1e-6):0} s";
    }
}

/*
 * Contract for an ad loaded first and shown later, with events reporting its progress.
 */
namespace Quorve.Platform.Ads;

public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

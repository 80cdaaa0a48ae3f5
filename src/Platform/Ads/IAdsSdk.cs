namespace Quorve.Platform.Ads;

/// <summary>The advertising layer. Every event is raised on the runtime's frame.</summary>
public interface IAdsSdk
{
    void Initialize(Action onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewardedAd(string adUnitId);
}

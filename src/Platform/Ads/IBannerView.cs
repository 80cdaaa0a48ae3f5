/*
 * Lets a caller put up a banner and later remove it.
 */
namespace Quorve.Platform.Ads;

public interface IBannerView
{
    void LoadAd(AdRequest request);

    void Destroy();
}

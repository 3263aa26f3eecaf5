namespace Tirtasona.Services;

/// <summary>The primary advert network as its manager uses it: start-up and one object per advert.</summary>
public interface IPrimaryAdNetwork
{
    void Start();

    IBannerAd CreateBanner(string placementId, int height);

    IInterstitialAd CreateInterstitial(string placementId);

    IRewardedVideoAd CreateRewardedVideo(string placementId);
}

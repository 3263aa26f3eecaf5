namespace Tirtasona.Services;

/// <summary>The primary advert network's preload requests.</summary>
public interface IPrimaryAdvertNetwork
{
    void LoadInterstitial();

    void LoadRewardedVideo(bool ForceRequest);
}

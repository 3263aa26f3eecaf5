namespace Tirtasona.Services;

/// <summary>The advert mediation as the application controller asks it for adverts.</summary>
public interface IAdvertMediation
{
    void ShowInterstitial();

    void ShowRewardedVideo();
}

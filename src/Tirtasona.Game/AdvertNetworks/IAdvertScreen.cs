namespace Tirtasona.AdvertNetworks;

/// <summary>Where the advert networks show their adverts in the window.</summary>
public interface IAdvertScreen
{
    /// <summary>Shows a full-window advert over everything, with its countdown and close control.</summary>
    void ShowOverlay(AdvertView view);

    /// <summary>Shows the banner at the bottom centre, replacing any banner shown before.</summary>
    void ShowBanner(string network, HouseAdvert advert, Action? clicked = null);

    void HideBanner();
}

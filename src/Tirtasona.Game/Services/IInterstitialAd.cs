/*
 * An interstitial is shown separately from loading and reports its closing for clean-up.
 */
namespace Tirtasona.Services;

public interface IInterstitialAd : IPrimaryAd
{
    event Action? Impression;

    event Action? Clicked;

    event Action? Closed;

    void Show();
}

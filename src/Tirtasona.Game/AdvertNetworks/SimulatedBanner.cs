/*
 * Puts the simulated network's banner on the advert screen once its load has finished, and takes
 * it down on release.
 */
using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

public sealed class SimulatedBanner(SimulatedPrimaryNetwork network) : SimulatedAd(network), IBannerAd
{
    private bool shown;

    public event Action? Impression;

    public event Action? Clicked;

    public void ShowAtBottom()
    {
        if (!IsLoaded || IsReleased)
        {
            return;
        }

        shown = true;
        Network.Screen.ShowBanner(SimulatedPrimaryNetwork.Name, SimulatedPrimaryNetwork.Advert, () => Clicked?.Invoke());
        Impression?.Invoke();
    }

    public override void Release()
    {
        base.Release();
        // An advert that never showed must not hide a banner some other object put up.
        if (shown)
        {
            shown = false;
            Network.Screen.HideBanner();
        }
    }
}

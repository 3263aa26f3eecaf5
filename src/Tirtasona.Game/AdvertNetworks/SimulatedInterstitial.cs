/*
 * Shows the simulated network's advert as a full-window overlay and passes its click and close on
 * as events.
 */
using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

public sealed class SimulatedInterstitial(SimulatedPrimaryNetwork network) : SimulatedAd(network), IInterstitialAd
{
    private bool shown;

    public event Action? Impression;

    public event Action? Clicked;

    public event Action? Closed;

    public void Show()
    {
        // Nothing sets shown back to false, so one object shows at most once, even after Closed.
        if (!IsLoaded || IsReleased || shown)
        {
            return;
        }

        shown = true;
        Network.Screen.ShowOverlay(new AdvertView(SimulatedPrimaryNetwork.Name, SimulatedPrimaryNetwork.Advert, Network.TestMode,
            Network.CountdownSeconds, _ => Closed?.Invoke())
        { Clicked = () => Clicked?.Invoke() });
        Impression?.Invoke();
    }
}

/*
 * Plays the simulated rewarded video as an overlay, at most once per object, and turns the way it
 * ended into events.
 */
using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

public sealed class SimulatedRewardedVideo(SimulatedPrimaryNetwork network) : SimulatedAd(network), IRewardedVideoAd
{
    private bool shown;

    public event Action? Closed;

    public event Action? Completed;

    public event Action? ValidatedByServer;

    public event Action? NotValidatedByServer;

    public bool IsValid => IsLoaded && !IsReleased && !shown;

    public void Show()
    {
        if (!IsValid)
        {
            return;
        }

        shown = true;
        Network.Screen.ShowOverlay(new AdvertView(SimulatedPrimaryNetwork.Name, SimulatedPrimaryNetwork.Advert, Network.TestMode,
            Network.CountdownSeconds, result =>
            {
                // A video watched to its end raises Completed, then the validation result, then
                // Closed. Any other result raises Closed alone, so no reward is reported.
                if (result == AdShowResult.Completed)
                {
                    Completed?.Invoke();
                    (Network.ServerValidates ? ValidatedByServer : NotValidatedByServer)?.Invoke();
                }

                Closed?.Invoke();
            }));
    }
}

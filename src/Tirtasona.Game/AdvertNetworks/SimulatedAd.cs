/*
 * Gives a simulated advert its timed load. Load starts a timer of the network's LoadSeconds,
 * Finish then raises either Loaded or FailedToLoad, and derived adverts test IsLoaded and
 * IsReleased before showing.
 */
using Tirtasona.Engine;
using Tirtasona.Engine.Timing;

namespace Tirtasona.AdvertNetworks;

/// <summary>What every advert object of the simulated primary network shares: a timed load that may fail, and release.</summary>
public abstract class SimulatedAd(SimulatedPrimaryNetwork network)
{
    private TimerHandle? loading;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    protected SimulatedPrimaryNetwork Network => network;

    protected SceneObject? Owner { get; private set; }

    protected bool IsLoaded { get; private set; }

    protected bool IsReleased { get; private set; }

    public void Register(SceneObject owner) => Owner = owner;

    public void Load()
    {
        // A second call drops the pending timer, so overlapping loads end in one result.
        loading?.Cancel();
        loading = GameHost.Current.Timers.After(network.LoadSeconds, Finish, this);
    }

    public virtual void Release()
    {
        IsReleased = true;
        loading?.Cancel();
    }

    private void Finish()
    {
        // Read when the wait ends, so a change to FailLoads during loading still counts.
        if (network.FailLoads)
        {
            FailedToLoad?.Invoke(network.FailureText);
            return;
        }

        IsLoaded = true;
        Loaded?.Invoke();
    }
}
